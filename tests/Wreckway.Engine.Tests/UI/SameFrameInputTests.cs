/*
 * Covers input that starts and ends before the host runs a frame. TapPointer and TapKey queue a
 * whole press and release, and the following RunFrame must deliver both, in order, without leaving
 * anything held. The tests check this through a button's events and directly on the input state,
 * then run further frames to show that the tap is not delivered again.
 */
using System.Numerics;
using Wreckway.Engine.Core;
using Wreckway.Engine.UI;

namespace Wreckway.Engine.Tests.UI;

/// <summary>A press and release that both fall between two frames (an instant click, a touchpad tap, a key tapped).</summary>
[Collection(HostCollection.Name)]
public sealed class SameFrameInputTests : IDisposable
{
    private readonly GameHost host = new() { RethrowErrors = true };
    private readonly List<string> events = [];

    public SameFrameInputTests() => Screen.SetSize(540, 960);

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData("pointer on the button", true, 0)]
    [InlineData("shortcut key", false, 0)]
    [InlineData("pointer beside the button", true, 1)]
    public void A_press_and_release_inside_one_frame_still_presses_releases_and_clicks(string how, bool pointer, int miss)
    {
        var canvas = UiBuilder.Canvas(host: host);
        var go = UiBuilder.Button(canvas.Transform, "LET'S GO", UiBuilder.BottomCenter, new Vector2(0, 200), new Vector2(500, 160), null, null, Key.Enter);
        go.Pressed += () => events.Add("pressed");
        go.Released += () => events.Add("released");
        go.Clicked += () => events.Add("clicked");
        host.RunFrame(1f / 60f);
        // A miss of 1 moves the tap 400 pixels down, far outside a button that is 80 pixels tall
        // at this scale.
        var at = go.GetComponent<RectTransform>()!.ScreenRect.Center + new Vector2(0, miss * 400);
        if (pointer)
            host.Input.TapPointer(at);
        else
            host.Input.TapKey(Key.Enter);
        host.RunFrame(1f / 60f);
        // Joining the events checks their order and number at once; a miss must yield an empty
        // string. The case name appears in the failure message.
        Assert.True((miss == 0 ? "pressed released clicked" : "") == string.Join(' ', events), $"{how}: {string.Join(' ', events)}");
        Assert.False(go.IsHeld);
        Assert.False(host.Input.PointerDown);

        events.Clear();
        host.RunFrames(3);
        Assert.Empty(events); // once only
    }

    [Fact]
    public void A_tapped_key_reads_pressed_and_released_in_one_frame_and_not_down()
    {
        host.Input.TapKey(Key.P);
        host.RunFrame(1f / 60f);
        Assert.True(host.Input.WasPressed(Key.P));
        Assert.True(host.Input.WasReleased(Key.P));
        Assert.False(host.Input.IsDown(Key.P));
        Assert.Equal(Key.P, host.Input.FirstPressed);
        // Pressed and first-pressed last for a single frame, so the next one must clear them.
        host.RunFrame(1f / 60f);
        Assert.False(host.Input.WasPressed(Key.P));
        Assert.Equal(Key.None, host.Input.FirstPressed);
    }
}
