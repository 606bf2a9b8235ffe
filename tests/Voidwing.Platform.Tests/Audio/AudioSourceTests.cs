/*
 * Runs audio sources against a NullAudioBackend, whose voices can be counted and read, to check
 * timelines, pausing, one-shots, spatial mixing and changes of backend. Rig joins a runtime to
 * that backend and creates the sources; a test plays them, steps frames of 0.1 s, then compares
 * the source's own state with the voices the backend holds. Time moves only when frames are
 * stepped, so each position can be worked out: n frames at pitch p reach n × 0.1 × p seconds. A
 * source that has ended or been stopped must leave no voice behind.
 */
using System.Numerics;
using Voidwing.Platform.Audio;

namespace Voidwing.Platform.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>
    /// A tenth of a second keeps the sums easy to follow; times are compared to three decimals
    /// because adding 0.1f repeatedly is not exact.
    /// </summary>
    private const float Frame = 0.1f;
    /// <summary>
    /// Both clips are shared by the tests and compared by reference, and uploads are counted per
    /// clip, so the same instance must be used throughout.
    /// </summary>
    private static readonly AudioClip OneSecond = ClipSynth.Tone("beep", 440, 1f, sampleRate: 8000);
    private static readonly AudioClip Short = ClipSynth.Tone("click", 880, 0.3f, sampleRate: 8000);

    private sealed class Rig : IDisposable
    {
        private readonly TestRuntime _t = new();
        public readonly NullAudioBackend Backend;
        /// <summary>
        /// The backend is set before any source exists, so every voice lands in it. With
        /// recordMixes off, a voice's Mix keeps its default value.
        /// </summary>
        public Rig(bool recordMixes = true)
        {
            Backend = new(recordMixes);
            Runtime.Audio.Backend = Backend;
        }
        public Runtime Runtime => _t.Runtime;

        public AudioSource Source(Action<AudioSource>? configure = null, Vector3 position = default)
        {
            var o = Runtime.Create("speaker");
            // Placed before the component is added, so the mix made by the first Play already uses
            // the right position.
            o.Transform.Position = position;
            return o.AddComponent<AudioSource>(s =>
            {
                // The defaults come first so that configure can override them, and all of it
                // happens before the source is enabled, in time for playOnAwake to take effect.
                s.clip = OneSecond;
                s.playOnAwake = false;
                configure?.Invoke(s);
            });
        }

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++) Runtime.Step(Frame);
        }

        /// <summary>
        /// Fails on no voice as well as on several, so each use also checks the count. The voice is
        /// looked up anew each time, as a source may have replaced it.
        /// </summary>
        public NullAudioBackend.Voice OnlyVoice() => Assert.Single(Backend.Voices);
        public void Dispose() => _t.Dispose();
    }

    [Theory]
    [InlineData(1f, 9, 10)]  // 1 s clip at normal speed: 0.9 s in it plays, at 1.0 s it has ended
    [InlineData(2f, 4, 5)]   // double speed: half the time
    [InlineData(0.5f, 19, 20)]
    public void A_clip_plays_for_its_length_over_pitch(float pitch, int framesStillPlaying, int framesEnded)
    {
        using var rig = new Rig();
        var s = rig.Source(a => a.pitch = pitch);
        s.Play();
        rig.Frames(framesStillPlaying);
        Assert.True(s.isPlaying);
        // At pitch 0.5, 19 frames reach 0.95 s of the clip; the twentieth reaches 1 s and ends it.
        Assert.Equal(framesStillPlaying * Frame * pitch, s.time, 3);
        Assert.Equal(1, rig.Backend.VoiceCount);
        rig.Frames(framesEnded - framesStillPlaying);
        Assert.False(s.isPlaying);
        // A clip that has played out goes back to position 0 and does not stay at its end.
        Assert.Equal(0f, s.time);
        Assert.Equal(0, rig.Backend.VoiceCount);
    }

    /// <summary>
    /// Calls Play from inside a frame, which a test body cannot do because its code runs between
    /// frames.
    /// </summary>
    private sealed class PlaysInUpdate : Voidwing.Platform.Scenes.Component
    {
        public AudioSource? Target;
        protected internal override void Update()
        {
            if (Target != null && Time.FrameCount == 3) Target.Play();
        }
    }

    [Fact]
    public void A_clip_started_during_a_frame_starts_counting_at_the_next()
    {
        using var rig = new Rig();
        var s = rig.Source();
        rig.Runtime.Create("trigger").AddComponent<PlaysInUpdate>(c => c.Target = s);
        // Play happens in the third of these frames. That frame must not count, or the time would
        // already read 0.1; the full 1 s then takes ten more frames.
        rig.Frames(3);
        Assert.True(s.isPlaying);
        Assert.Equal(0f, s.time);
        rig.Frames(9);
        Assert.Equal(0.9f, s.time, 3);
        rig.Frames(1);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void A_looping_clip_wraps_and_plays_until_stopped()
    {
        using var rig = new Rig();
        var s = rig.Source(a => a.loop = true);
        s.Play();
        // 2.5 s is two whole plays and half of a third, hence the position 0.5.
        rig.Frames(25);
        Assert.True(s.isPlaying);
        Assert.Equal(0.5f, s.time, 3);
        Assert.True(rig.OnlyVoice().Loop);
        s.Stop();
        Assert.False(s.isPlaying);
        Assert.Equal(0, rig.Backend.VoiceCount);
    }

    [Fact]
    public void Pause_holds_the_position_and_unpause_plays_the_rest()
    {
        using var rig = new Rig();
        var s = rig.Source();
        s.Play();
        rig.Frames(4);
        s.Pause();
        // Three seconds is far longer than the 0.6 s left, so a clock still running would have
        // ended the clip. The voice is kept, paused, and not released.
        rig.Frames(30);
        Assert.False(s.isPlaying);
        Assert.Equal(0.4f, s.time, 3);
        Assert.True(rig.OnlyVoice().Paused);
        s.UnPause();
        Assert.False(rig.OnlyVoice().Paused);
        // From 0.4 s, five frames reach 0.9 s and the sixth ends the clip.
        rig.Frames(5);
        Assert.True(s.isPlaying);
        rig.Frames(1);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void Global_pause_holds_every_source_but_those_that_ignore_it()
    {
        using var rig = new Rig();
        var music = rig.Source();
        var menuClick = rig.Source(a => a.ignoreListenerPause = true);
        music.Play();
        menuClick.Play();
        rig.Frames(2);

        rig.Runtime.Audio.Paused = true;
        var late = rig.Source();
        late.Play(); // started during the pause: held from its first sample
        rig.Frames(5);
        // Music stays at its two frames, 0.2 s, while the click ran on through the pause: 2 + 5
        // frames make 0.7 s.
        Assert.Equal(0.2f, music.time, 3);
        // The global pause leaves isPlaying true, unlike the source's own Pause, which turns it
        // false.
        Assert.True(music.isPlaying); // held, not stopped by the game
        Assert.Equal(0f, late.time);
        Assert.Equal(0.7f, menuClick.time, 3);
        // The two held voices are the music and the late one.
        Assert.Equal(2, rig.Backend.Voices.Count(v => v.Paused));

        rig.Runtime.Audio.Paused = false;
        // Voices are released inside the setter; no frame is needed.
        Assert.DoesNotContain(rig.Backend.Voices, v => v.Paused);
        rig.Frames(3);
        Assert.Equal(0.5f, music.time, 3);
        Assert.Equal(0.3f, late.time, 3);
    }

    [Fact]
    public void Own_pause_survives_the_end_of_the_global_pause()
    {
        using var rig = new Rig();
        var s = rig.Source();
        s.Play();
        s.Pause();
        // The source's own pause and the global one are separate states: lifting the global pause
        // must not resume a source that was paused by itself.
        rig.Runtime.Audio.Paused = true;
        rig.Runtime.Audio.Paused = false;
        rig.Frames(3);
        Assert.True(rig.OnlyVoice().Paused);
        Assert.Equal(0f, s.time);
    }

    [Fact]
    public void One_shots_play_over_the_clip_and_keep_the_source_playing_until_they_end()
    {
        using var rig = new Rig();
        var s = rig.Source(a => a.volume = 0.5f);
        s.PlayOneShot(Short, 0.5f);
        s.PlayOneShot(Short);
        Assert.True(s.isPlaying);
        Assert.Equal(2, rig.Backend.VoiceCount);
        // The source volume multiplies the one-shot's own: 0.5 × 0.5 = 0.25 and 0.5 × 1 = 0.5.
        // Sorting keeps the order of voices out of the check.
        Assert.Equal(new[] { 0.25f, 0.5f }, rig.Backend.Voices.Select(v => v.Mix.Volume).Order());
        Assert.Equal(1, rig.Backend.UploadCount); // one upload per clip however often it plays
        // Three frames are exactly the 0.3 s of the short clip, so both voices end here.
        rig.Frames(3);
        Assert.False(s.isPlaying);
        Assert.Equal(0, rig.Backend.VoiceCount);
    }

    [Fact]
    public void One_shots_end_each_at_its_own_length_and_a_full_source_drops_its_oldest()
    {
        using var rig = new Rig();
        var s = rig.Source();
        s.PlayOneShot(OneSecond);
        rig.Frames(1);
        s.PlayOneShot(Short);
        s.PlayOneShot(OneSecond, 0.5f);
        // The first long one is now at 0.5 s and the second at 0.4 s, while the short one ran out
        // after 0.3 s. The volumes 1 and 0.5 tell the two long ones apart.
        rig.Frames(4);
        // The short one ended between the two long ones; each long one goes on from its own start.
        Assert.Equal(new[] { 0.5f, 1f }, rig.Backend.Voices.Select(v => v.Mix.Volume).Order());
        // The first long one reaches 1 s and ends; the second, started a frame later, is at 0.9 s.
        rig.Frames(5);
        Assert.Equal(0.5f, rig.OnlyVoice().Mix.Volume);
        rig.Frames(1);
        Assert.False(s.isPlaying);

        // The short clip goes in first to be the oldest. The loop fills the remaining places and
        // one more call goes over the limit, so only long clips may be left.
        s.PlayOneShot(Short);
        for (int i = 1; i < AudioSource.MaxOneShots; i++) s.PlayOneShot(OneSecond, 0.5f);
        s.PlayOneShot(OneSecond, 1f);
        Assert.Equal(AudioSource.MaxOneShots, rig.Backend.VoiceCount);
        Assert.All(rig.Backend.Voices, v => Assert.Same(OneSecond, v.Clip));
        rig.Frames(10);
        Assert.False(s.isPlaying);
        Assert.Equal(0, rig.Backend.VoiceCount);
    }

    // The mixer visits only sources that have a voice: one that fell quiet must come back into the mix
    // when it plays again, once, however it went quiet.
    [Theory]
    [InlineData("ended")]    // its clip played out, a frame's mix has passed it by
    [InlineData("stopped")]  // stopped and played again before the next frame
    [InlineData("disabled")] // switched off and on again
    [InlineData("replayed")] // played again over itself
    public void A_source_that_went_quiet_plays_again_one_step_per_frame(string how)
    {
        using var rig = new Rig();
        var s = rig.Source();
        s.Play();
        rig.Frames(2);
        // "replayed" matches no case, so the Play below meets a source that is still playing at
        // 0.2 s and must start it over.
        switch (how)
        {
            case "ended":
                // Eleven frames in all is one more than the clip needs, so a whole frame has run
                // with the source already quiet.
                rig.Frames(9);
                Assert.False(s.isPlaying);
                break;
            case "stopped":
                s.Stop();
                break;
            case "disabled":
                s.SceneObject.SetActive(false);
                s.SceneObject.SetActive(true);
                break;
        }
        s.Play();
        rig.Frames(4);
        // Four frames must give 0.4 s. A source listed twice in the mixer would be moved on twice
        // per frame and read 0.8.
        Assert.Equal(0.4f, s.time, 3);
        Assert.Equal(1, rig.Backend.VoiceCount);
        rig.Frames(6);
        Assert.False(s.isPlaying);
        Assert.Equal(0, rig.Backend.VoiceCount);
    }

    [Fact]
    public void Enabling_plays_on_awake_and_disabling_stops()
    {
        using var rig = new Rig();
        var s = rig.Source(a => { a.playOnAwake = true; a.loop = true; });
        // No Play call and no frame: adding the component is enough when playOnAwake is set.
        Assert.True(s.isPlaying);
        s.SceneObject.SetActive(false);
        Assert.False(s.isPlaying);
        Assert.Equal(0, rig.Backend.VoiceCount);
        s.Play(); // an inactive source cannot play
        Assert.False(s.isPlaying);
        // Switching on starts the clip again through playOnAwake; the refused Play above is not
        // remembered.
        s.SceneObject.SetActive(true);
        Assert.True(s.isPlaying);
        // Destroying a playing source must free its voice and its place in the mixer at once,
        // without a frame.
        rig.Runtime.DestroyImmediate(s.SceneObject);
        Assert.Equal(0, rig.Backend.VoiceCount);
        Assert.Equal(0, rig.Runtime.Audio.SourceCount);
    }

    [Fact]
    public void Spatial_sources_are_mixed_from_the_listener_each_frame()
    {
        using var rig = new Rig();
        rig.Runtime.Create("camera").AddComponent<AudioListener>(); // at the origin, right is +X
        var s = rig.Source(a => { a.spatialBlend = 1f; a.loop = true; a.minDistance = 1f; a.maxDistance = 100f; }, new Vector3(10, 0, 0));
        s.Play();
        // Read straight after Play, so a new voice is placed before its first frame and does not
        // begin at a default volume.
        var mix = rig.OnlyVoice().Mix;
        Assert.Equal(1f, mix.Pan, 3);
        // At distance 10 the volume is minimum over distance, 1/10, times a linear fade to zero at
        // the maximum, (100 - 10) / (100 - 1), about 0.0909.
        Assert.Equal(0.1f * 90f / 99f, mix.Volume, 4);

        s.Transform.Position = new Vector3(0, 0, -0.5f); // ahead, inside the minimum distance
        // A moved source gets its new volume and pan when the next frame is mixed, not when the
        // position is set.
        rig.Frames(1);
        Assert.Equal((1f, 0f), (rig.OnlyVoice().Mix.Volume, rig.OnlyVoice().Mix.Pan));

        s.Transform.Position = new Vector3(-200, 0, 0); // beyond the maximum distance, on the left
        rig.Frames(1);
        Assert.Equal((0f, -1f), (rig.OnlyVoice().Mix.Volume, rig.OnlyVoice().Mix.Pan));

        s.spatialBlend = 0f; // flat again: distance no longer matters
        rig.Runtime.Audio.MasterVolume = 0.5f;
        rig.Frames(1);
        Assert.Equal((0.5f, 0f), (rig.OnlyVoice().Mix.Volume, rig.OnlyVoice().Mix.Pan));
    }

    // Sources leave the mixer's list in any order (pooled ships come and go): whatever is left still
    // falls under the global pause and moves to a new backend, and each one leaves only once.
    [Theory]
    [InlineData(new[] { 1 })]
    [InlineData(new[] { 4 })]
    [InlineData(new[] { 0, 4, 2 })]
    [InlineData(new[] { 3, 3, 1, 0, 2, 4 })]
    public void Sources_switched_off_in_any_order_leave_the_rest_mixed(int[] offInTurn)
    {
        using var rig = new Rig();
        var sources = Enumerable.Range(0, 5).Select(_ => rig.Source(a => a.loop = true)).ToArray();
        foreach (var s in sources) s.Play();
        // An index may come twice, as 3 does in the last case; switching off a source that is
        // already off must not take another one out of the list.
        foreach (int i in offInTurn) sources[i].SceneObject.SetActive(false);
        // The first one to leave comes back, so it joins a list whose order has changed. For 0, 4,
        // 2 that leaves sources 0, 1 and 3 on.
        sources[offInTurn[0]].SceneObject.SetActive(true);
        // Sources from Rig do not play on awake, so the returning one has to be started by hand to
        // have a voice again.
        sources[offInTurn[0]].Play();
        var on = sources.Where(s => s.SceneObject.ActiveSelf).ToList();
        Assert.Equal(on.Count, rig.Runtime.Audio.SourceCount);

        rig.Runtime.Audio.Paused = true;
        Assert.Equal(on.Count, rig.Backend.Voices.Count(v => v.Paused));
        rig.Runtime.Audio.Paused = false;
        var next = new NullAudioBackend();
        // Every voice moves over inside this assignment; no frame runs before the count.
        rig.Runtime.Audio.Backend = next;
        Assert.Equal(on.Count, next.VoiceCount);
        foreach (var s in on) s.SceneObject.SetActive(false);
        Assert.Equal(0, rig.Runtime.Audio.SourceCount);
        Assert.Equal(0, next.VoiceCount);
    }

    [Fact]
    public void Replacing_the_backend_moves_playing_voices_where_they_were()
    {
        using var rig = new Rig();
        var s = rig.Source();
        s.Play();
        rig.Frames(3);
        var next = new NullAudioBackend();
        rig.Runtime.Audio.Backend = next;
        // The old backend must be emptied, or the same sound would be held by both.
        Assert.Equal(0, rig.Backend.VoiceCount);
        var v = Assert.Single(next.Voices);
        // The new voice starts 0.3 s into the clip, where three frames had brought it, so seven
        // more frames end it.
        Assert.Equal(0.3f, v.StartTime, 3);
        // Uploads belong to a backend, so the clip has to be uploaded again to the new one.
        Assert.True(next.IsUploaded(OneSecond));
        rig.Frames(7);
        Assert.False(s.isPlaying);
    }

    // A backend that takes no mixes spares the mixer its volume and pan work, and nothing else: every
    // timeline (what plays, where in it, paused, ended) runs frame for frame as under one that records them.
    [Theory]
    [InlineData("loop")]
    [InlineData("one-shots")]
    [InlineData("pitch")]
    [InlineData("pause")]
    [InlineData("global pause")]
    [InlineData("seek")]
    public void Discarding_mixes_leaves_every_timeline_as_it_was(string script)
    {
        // Plays one script for 40 frames and writes what every frame looked like as text, so that
        // two runs can be compared as strings and the first difference shows its frame.
        string Run(bool recordMixes)
        {
            using var rig = new Rig(recordMixes);
            // With a listener and a spatial source there is real volume and pan work in the
            // recording run for the other run to leave out.
            rig.Runtime.Create("camera").AddComponent<AudioListener>();
            var a = rig.Source(s => { s.loop = true; s.spatialBlend = 1f; }, new Vector3(30, 0, 0));
            var b = rig.Source(s => s.ignoreListenerPause = true, new Vector3(-5, 0, 2));
            var log = new System.Text.StringBuilder();
            for (int f = 0; f < 40; f++)
            {
                // Cases are tried from the top: source a starts at frame 0 in every script, and
                // "loop" has no further steps.
                switch (script, f)
                {
                    case (_, 0): a.Play(); break;
                    case ("one-shots", 2 or 5 or 6): b.PlayOneShot(Short, 0.5f); a.PlayOneShot(Short); break;
                    case ("pitch", 3): a.pitch = 1.7f; b.Play(); break;
                    case ("pitch", 9): b.pitch = 0.3f; break;
                    case ("pause", 4): a.Pause(); b.Play(); break;
                    case ("pause", 8): a.UnPause(); b.Stop(); break;
                    case ("global pause", 2): b.Play(); b.PlayOneShot(Short); break;
                    case ("global pause", 4): rig.Runtime.Audio.Paused = true; break;
                    case ("global pause", 11): rig.Runtime.Audio.Paused = false; break;
                    // The seek comes before this frame is stepped, so 0.95 s plus 0.1 s passes the
                    // end of the clip, which no longer loops.
                    case ("seek", 6): a.time = 0.95f; a.loop = false; break;
                }
                rig.Frames(1);
                // The R format writes floats without rounding, so even the smallest drift between
                // the runs makes the texts differ.
                log.Append($"{f}: {a.isPlaying} {a.time:R} {b.isPlaying} {b.time:R} |");
                // Sorted so that the order in which voices are kept does not matter. Mix is left
                // out of the log because it is what differs between the two backends.
                foreach (var v in rig.Backend.Voices.OrderBy(v => v.StartTime).ThenBy(v => v.Clip.Name))
                    log.Append($" {v.Clip.Name} {v.StartTime:R} {v.Loop} {v.Paused}");
                log.AppendLine();
            }
            return log.ToString();
        }

        Assert.Equal(Run(recordMixes: true), Run(recordMixes: false));
    }

    [Fact]
    public void A_recording_backend_put_in_after_a_discarding_one_gets_the_voices_placed()
    {
        using var rig = new Rig(recordMixes: false);
        rig.Runtime.Create("camera").AddComponent<AudioListener>(); // at the origin, right is +X
        var s = rig.Source(a => { a.spatialBlend = 1f; a.loop = true; a.minDistance = 1f; a.maxDistance = 100f; }, new Vector3(10, 0, 0));
        s.Play();
        rig.Frames(2);
        // Two frames have run and the mix is still at its default, so the new backend cannot
        // simply copy it from the old voice.
        Assert.Equal(default, rig.OnlyVoice().Mix);
        var next = new NullAudioBackend(recordMixes: true);
        rig.Runtime.Audio.Backend = next;
        // Volume and pan are worked out during the swap, before any frame is stepped.
        var mix = Assert.Single(next.Voices).Mix;
        Assert.Equal(1f, mix.Pan, 3);
        Assert.Equal(0.1f * 90f / 99f, mix.Volume, 4);
        // Later moves must reach the new backend as well, so mixing has to stay on after the swap.
        s.Transform.Position = new Vector3(-200, 0, 0);
        rig.Frames(1);
        Assert.Equal((0f, -1f), (Assert.Single(next.Voices).Mix.Volume, Assert.Single(next.Voices).Mix.Pan));
    }
}
