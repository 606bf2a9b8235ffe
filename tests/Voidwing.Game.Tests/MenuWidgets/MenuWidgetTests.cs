/*
 * Exercises three small menu behaviours in a stepped runtime: tab highlighting by sprite, list
 * entries that pop up one after another, and a rotating ornament. Each case builds its own
 * objects, lets the components start, and then reads the images, animator flags or rotation they
 * leave behind.
 */
using System.Numerics;
using Voidwing.Game.UI;
using Voidwing.Platform.Animation;
using Voidwing.Platform.Maths;
using Voidwing.Platform.UI;

namespace Voidwing.Game.Tests.MenuWidgets;

public class MenuWidgetTests
{
    /// <summary>
    /// A starting index of -1 means no highlight at all: the images keep their null sprite and do
    /// not even receive the unselected one. With 1, that tab gets the selected sprite and the
    /// others the unselected one.
    /// </summary>
    [Theory]
    [InlineData(-1, -1)]
    [InlineData(1, 1)]
    public void Selection_manager_highlights_the_starting_index_only_when_set(int start, int highlighted)
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        var on = new Sprite("on");
        var off = new Sprite("off");
        var images = new List<Image>();
        var manager = rt.Lifecycle.Batch(() =>
        {
            var row = rt.Create("Tabs");
            for (int i = 0; i < 3; i++)
            {
                var b = row.CreateChild("Tab " + i);
                var img = b.AddComponent<Image>();
                images.Add(img);
                b.AddComponent<Button>(x => x.TargetGraphic = img);
            }
            return row.AddComponent<ButtonSelectionManager>(m => { m.selectedSprite = on; m.unselectedSprite = off; m.startingHighlightedIndex = start; });
        });
        for (int i = 0; i < 3; i++)
            Assert.Same(highlighted < 0 ? null : i == highlighted ? on : off, images[i].Sprite);

        // The test never fills manager.buttons, so the manager must have collected them from the
        // row and attached itself to their clicks. After a click every image has a sprite, also
        // when the start was -1.
        manager.buttons[2].OnClick.Invoke();
        Assert.Equal(new[] { off, off, on }, images.Select(i => i.Sprite));
    }

    [Fact]
    public void Cascade_pops_entry_zero_at_once_then_one_each_timer_and_stops_at_the_last()
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        var animators = new List<Animator>();
        rt.Lifecycle.Batch(() =>
        {
            var list = rt.Create("List");
            for (int i = 0; i < 4; i++)
            {
                var e = list.CreateChild("Entry " + i);
                animators.Add(e.AddComponent<Animator>());
                e.AddComponent<ActivateNextAnimation>();
            }
        });
        // The moment each entry pops up, at frames of 5 ms; a wait ends on the first frame at or past its time.
        const float dt = 0.005f;
        // Null means not popped up yet, so the loop below records the first sighting and ignores
        // later frames.
        var poppedAt = new float?[4];
        float now = 0;
        // One step before the clock starts lets entry 0 pop up, which is why it is expected at
        // exactly 0.
        rt.Step(dt);
        for (int frame = 0; frame < 100; frame++)
        {
            for (int i = 0; i < 4; i++)
                if (poppedAt[i] == null && animators[i].GetBool(ActivateNextAnimation.PopUpBool)) poppedAt[i] = now;
            rt.Step(dt);
            now += dt;
        }
        Assert.Equal(0f, poppedAt[0]);
        for (int i = 1; i < 4; i++)
        {
            Assert.NotNull(poppedAt[i]);
            float gap = poppedAt[i]!.Value - poppedAt[i - 1]!.Value;
            // The wait is 0.05 s and can overrun by up to one frame, so a gap lies between 0.05
            // and 0.055 s. The extra 1e-4 absorbs error from adding up dt. Three gaps take at most
            // about 0.165 s, well inside the 0.5 s simulated.
            Assert.InRange(gap, 0.05f - 1e-4f, 0.05f + dt + 1e-4f);
        }
        // The last entry's timer finds no next sibling and ends quietly (component errors would fail the test).
        Assert.All(animators, a => Assert.True(a.GetBool(ActivateNextAnimation.PopUpBool)));

        // Deactivating an entry clears its flag, so it can pop up afresh when shown again.
        animators[0].SceneObject.SetActive(false);
        Assert.False(animators[0].GetBool(ActivateNextAnimation.PopUpBool));
    }

    /// <summary>
    /// The turn is counted per frame, not per second: 2 * 1.5 = 3 degrees a frame, so ten frames
    /// give 30 degrees at both frame lengths. Scaling by dt would make the two rows differ.
    /// </summary>
    [Theory]
    [InlineData(1 / 60f)]
    [InlineData(1 / 10f)]
    public void Rotator_turns_by_its_rate_per_frame_whatever_the_frame_length(float dt)
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        var o = rt.Create("Spinner");
        o.AddComponent<Rotator>(r => { r.yForceDirection = 2f; r.speedMultiplier = 1.5f; });
        for (int i = 0; i < 10; i++) rt.Step(dt);
        Assert.Equal(30f, MathX.Angle(Quaternion.Identity, o.Transform.Rotation), 2);
    }
}
