/*
 * Checks how key and pad bindings are saved, refused and reset, and how a button's shortcut list
 * tracks them. Tests build their own MemoryPreferences, and that store is the link between one
 * ControlBindings and the next: whatever a second instance reads must have been written by the
 * first. The shortcut test instead takes its bindings from ControlBindings.Of on the host's own
 * store, so a rebind there reaches the components living in that host.
 */
using Wreckway.Engine.Core;
using Wreckway.Engine.Services;
using Wreckway.Game.Frontend;
using Wreckway.Game.Persistence;

namespace Wreckway.Game.Tests.Desktop;

public sealed class ControlBindingsTests
{
    [Fact]
    public void A_rebinding_is_saved_read_back_by_a_fresh_load_and_restore_defaults_puts_every_action_back()
    {
        var prefs = new MemoryPreferences();
        var first = new ControlBindings(prefs);
        // TryBind picks the slot from the kind of key: K lands in the key slot of Race,
        // PadLeftStick in the pad slot of Camera. Both are free by default, so neither call meets
        // a clash.
        Assert.True(first.TryBind(GameAction.Race, Key.K).Bound);
        Assert.True(first.TryBind(GameAction.Camera, Key.PadLeftStick).Bound);

        var again = new ControlBindings(prefs);
        Assert.Equal(Key.K, again.KeyOf(GameAction.Race));
        Assert.Equal(Key.PadLeftStick, again.PadOf(GameAction.Camera));
        Assert.Equal(Key.C, again.KeyOf(GameAction.Camera)); // the key slot kept its own binding

        again.RestoreDefaults();
        // A third instance proves the defaults reached the store and not just the memory of the
        // second. The last assert goes further: the default is written out as the text "Space",
        // not merely left absent.
        var restored = new ControlBindings(prefs);
        foreach (var action in ControlBindings.Actions)
            Assert.Equal(ControlBindings.Default(action), (restored.KeyOf(action), restored.PadOf(action)));
        Assert.Equal("Space", prefs.GetString(DesktopSaveKeys.BindingKey("Race")));
    }

    [Theory]
    [InlineData(GameAction.Camera, Key.Space, GameAction.Race)]          // keyboard clash
    [InlineData(GameAction.Pause, Key.PadA, GameAction.Race)]            // pad clash
    [InlineData(GameAction.Race, Key.F12, GameAction.Screenshot)]
    public void A_key_another_action_has_is_refused_with_the_clash_named_and_nothing_changes(GameAction action, Key key, GameAction owner)
    {
        var prefs = new MemoryPreferences();
        var bindings = new ControlBindings(prefs);
        // ToArray takes the snapshot now. A lazy Select would be evaluated during the later
        // comparison and would compare the new state with itself.
        var before = ControlBindings.Actions.Select(a => (bindings.KeyOf(a), bindings.PadOf(a))).ToArray();
        var result = bindings.TryBind(action, key);
        Assert.False(result.Bound);
        Assert.Equal(owner, result.ClashWith);
        Assert.Contains(ControlBindings.Label(owner), result.Message);
        Assert.Equal(before, ControlBindings.Actions.Select(a => (bindings.KeyOf(a), bindings.PadOf(a))).ToArray());
        // An empty store shows two things: the refused bind saved nothing, and building
        // ControlBindings does not write the defaults out.
        Assert.Empty(prefs.All());

        // Resolved by moving the other action first: then the key is free.
        Assert.True(bindings.TryBind(owner, KeyNames.IsPadButton(key) ? Key.PadRightStick : Key.J).Bound);
        // For the first row, Race moves from Space to J, which frees Space for Camera. In the pad
        // row Race moves to PadRightStick instead, so that the owner's pad slot is the one
        // vacated.
        Assert.True(bindings.TryBind(action, key).Bound);
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.Enter)]
    [InlineData(Key.PadRace)] // a role, not a button
    [InlineData(Key.None)]
    public void Keys_the_menus_keep_cannot_be_bound(Key key)
    {
        var bindings = new ControlBindings(new MemoryPreferences());
        Assert.False(bindings.TryBind(GameAction.Reset, key).Bound);
        Assert.Equal(Key.R, bindings.KeyOf(GameAction.Reset));
    }

    [Fact]
    public void Damaged_saved_bindings_read_as_the_defaults()
    {
        // Four kinds of bad value, each judged on its own slot: an unknown name, a reserved key, a
        // key that another action holds, and a key of the wrong kind. One bad entry must not spoil
        // the others.
        var prefs = new MemoryPreferences();
        prefs.SetString(DesktopSaveKeys.BindingKey("Race"), "NoSuchKey");
        prefs.SetString(DesktopSaveKeys.BindingKey("Camera"), "Escape");  // reserved
        prefs.SetString(DesktopSaveKeys.BindingKey("Reset"), "P");        // Pause's default too
        prefs.SetString(DesktopSaveKeys.BindingPad("Pause"), "Space");    // a key in the pad slot
        var bindings = new ControlBindings(prefs);
        Assert.Equal(Key.Space, bindings.KeyOf(GameAction.Race));
        Assert.Equal(Key.C, bindings.KeyOf(GameAction.Camera));
        Assert.Equal(Key.PadStart, bindings.PadOf(GameAction.Pause));
        // Key.None is dropped first because it stands for an empty slot, and two empty slots are
        // no duplicate. The stored P for Reset is what could otherwise put one key on two actions.
        var keys = ControlBindings.Actions.Select(bindings.KeyOf).Where(k => k != Key.None).ToList();
        Assert.Equal(keys.Count, keys.Distinct().Count()); // never the same key twice
    }
}

/// <summary>A button's shortcuts follow the bindings while it is shown, and showing it again costs nothing.</summary>
[Collection(HostCollection.Name)]
public sealed class BoundShortcutsTests
{
    [Fact]
    public void Shortcuts_follow_the_bindings_while_shown_catch_up_when_shown_again_and_a_second_showing_takes_no_heap()
    {
        var prefs = new MemoryPreferences();
        using var host = new GameHost(prefs) { RethrowErrors = true };
        var obj = new SceneObject(host, "Race", null);
        var button = obj.AddComponent<Engine.UI.Button>();
        var bound = obj.AddComponent<BoundShortcuts>();
        bound.button = button;
        bound.action = GameAction.Race;
        bound.padRole = Key.PadRace;
        bound.alsoKeys = [Key.Up, Key.Space];
        bound.Apply();
        // The order is bound key, bound pad button, pad role, then alsoKeys. Space appears in
        // alsoKeys too but is listed once, as it is already the bound key; after the rebind to K
        // below it comes back at the end.
        Assert.Equal([Key.Space, Key.PadA, Key.PadRace, Key.Up], button.Shortcuts);

        var bindings = ControlBindings.Of(prefs);
        obj.SetActive(false);
        Assert.True(bindings.TryBind(GameAction.Race, Key.K).Bound);
        Assert.Equal([Key.Space, Key.PadA, Key.PadRace, Key.Up], button.Shortcuts); // hidden: left alone
        obj.SetActive(true);
        Assert.Equal([Key.K, Key.PadA, Key.PadRace, Key.Up, Key.Space], button.Shortcuts);
        Assert.True(bindings.TryBind(GameAction.Race, Key.PadRightStick).Bound);
        Assert.Equal([Key.K, Key.PadRightStick, Key.Up, Key.Space], button.Shortcuts); // shown: at once, and the pad role went with the default pad

        // The counter covers this thread alone, so only the two SetActive calls may stand between
        // the readings. The hide and show above have already run the same path once, which keeps
        // first-use costs out of the measurement.
        var kept = button.Shortcuts;
        long before = GC.GetAllocatedBytesForCurrentThread();
        obj.SetActive(false);
        obj.SetActive(true);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(kept, button.Shortcuts);

        // Followed from the start, a button first shown later has its keys and its handler already.
        var hidden = new SceneObject(host, "Reverse", null);
        // Hidden before any component is added, so showing the object cannot have set the
        // shortcuts up. Follow has to do it by explicit call, which leaves the later
        // SetActive(true) with nothing to allocate.
        hidden.SetActive(false);
        var reverse = hidden.AddComponent<Engine.UI.Button>();
        var follows = hidden.Add(new BoundShortcuts { button = reverse, action = GameAction.Reverse });
        follows.Follow();
        Assert.Equal([Key.Down, Key.PadX], reverse.Shortcuts);
        before = GC.GetAllocatedBytesForCurrentThread();
        hidden.SetActive(true);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(bindings.TryBind(GameAction.Reverse, Key.B).Bound);
        Assert.Equal([Key.B, Key.PadX], reverse.Shortcuts);

        // Once gone, it no longer listens.
        Component.Destroy(bound);
        // A frame is run between the destroy and the rebind so that the removal has taken effect.
        // Race then moves from K to J, and the button must still hold the very list instance kept
        // above.
        host.RunFrame(1f / 60f);
        Assert.True(bindings.TryBind(GameAction.Race, Key.J).Bound);
        Assert.Same(kept, button.Shortcuts);
    }
}
