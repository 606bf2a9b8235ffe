using Voidwing.Game.UI;
using Voidwing.Platform.Audio;

namespace Voidwing.Game.Tests.Menus;

public class PlayAudioTests
{
    [Fact]
    public void Cues_play_their_own_source_and_menu_music_starts_once()
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        var o = rt.Create("Sound");
        var cues = MenuSoundBank.AddTo(o);
        rt.Step(1 / 60f);
        var sources = new List<AudioSource>();
        o.GetComponents(sources);
        Assert.Equal(13, sources.Count);
        Assert.True(sources[5].isPlaying); // menu music from the first frame

        cues.ItemGrabSound();
        Assert.True(sources[8].isPlaying);
        Assert.False(sources[7].isPlaying);

        cues.CompletedMission();
        Assert.True(sources[6].isPlaying);
        Assert.False(sources[5].isPlaying);
        // The fanfare is eight seconds; once it ends the music does not come back by itself.
        rt.StepSeconds(9f);
        Assert.False(sources[6].isPlaying);
        Assert.False(sources[5].isPlaying);
    }
}
