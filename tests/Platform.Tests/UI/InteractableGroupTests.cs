/*
 * Checks that Button.IsInteractable follows changes to the CanvasGroups above it, even after
 * earlier frames have settled an answer. One scene with nested outer and inner groups and a
 * separate, non-interactable one goes through a table of changes, and after each the button is
 * asked at once, then again after a frame.
 */
using Platform.UI;

namespace Platform.Tests.UI;

/// <summary>A selectable keeps its answer about the groups above it only until a group or the hierarchy changes.</summary>
public class InteractableGroupTests : IDisposable
{
    readonly UiFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void A_group_changed_after_the_first_frames_is_seen_by_the_next_question()
    {
        var (outer, inner, other, button) = _ui.Run(() =>
        {
            var o = DefaultControls.CreateRect("Outer", _ui.Root).GameObject.AddComponent<CanvasGroup>();
            var i = DefaultControls.CreateRect("Inner", o.Transform).GameObject.AddComponent<CanvasGroup>();
            var x = DefaultControls.CreateRect("Other", _ui.Root).GameObject.AddComponent<CanvasGroup>();
            x.Interactable = false;
            var b = DefaultControls.CreateButton(i.Transform, "Button", "OK");
            return (o, i, x, b);
        });
        _ui.Step(2);
        bool Interactable() => _ui.Run(() => button.IsInteractable());
        Assert.True(Interactable());

        // The changes pile up, so a row's expected value depends on the rows before it. The added
        // second group, for example, still gives false only because the first outer group was
        // switched off in the first row.
        var steps = new (Action change, bool expected)[]
        {
            (() => outer.Interactable = false, false),
            (() => inner.IgnoreParentGroups = true, true),
            (() => inner.Interactable = false, false),
            (() => inner.Enabled = false, false),                // the outer group speaks again
            (() => outer.GameObject.AddComponent<CanvasGroup>(), false),
            (() => outer.Interactable = true, true),
            (() => button.Transform.SetParent(other.Transform, false), false),
            (() => other.Enabled = false, true),
            (() => other.Enabled = true, false),
        };
        foreach (var (change, expected) in steps)
        {
            _ui.Run(change);
            // Asked before a frame runs, so a stale answer cannot be hidden by a per-frame
            // refresh; CurrentSelectionState is compared only after the Step.
            Assert.Equal(expected, Interactable());
            _ui.Step();
            Assert.Equal(expected, Interactable());
            Assert.Equal(expected, _ui.Run(() => button.CurrentSelectionState != SelectionState.Disabled));
        }
    }
}
