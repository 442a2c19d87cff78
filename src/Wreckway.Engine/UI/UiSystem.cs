using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Wreckway.Engine.Core;
using Color = Wreckway.Engine.Core.Color;
using Transform = Wreckway.Engine.Core.Transform;

namespace Wreckway.Engine.UI;

/// <summary>
/// The UI of one host: routes the pointer and keys to the widgets at frame start (the topmost
/// widget under the pointer takes it) and draws the canvases after the 3D pass.
/// </summary>
public sealed class UiSystem
{
    private static readonly ConditionalWeakTable<GameHost, UiSystem> Systems = [];
    private static readonly Key[] AllKeys = Enum.GetValues<Key>();

    private readonly GameHost host;
    private readonly List<Canvas> canvases = [];
    private readonly List<Button> buttons = [];
    private readonly Button?[] keyHolds = new Button?[AllKeys.Length];
    private int sequence;
    private int frame;
    private bool windowDriven;

    // Routing results of the traversal.
    private Vector2 pointerCanvas;
    private Graphic? hit;
    private Button? pointerButton;
    private Slider? dragSlider;
    private Button? hovered;

    // Keyboard and pad focus: shown once a navigation key is used, gone when the pointer moves.
    private Button? focused;
    private bool focusMode;
    private Vector2 lastPointer;
    private bool focusActivated;
    private readonly List<Button> focusCandidates = [];

    private UiSystem(GameHost host)
    {
        this.host = host;
        host.InputRead += _ => Route();
        host.DrawOverlay += _ => Draw();
    }

    /// <summary>The button keys and the pad's cross have moved the focus to, while it is shown.</summary>
    public Button? Focused => focusMode && focused != null && Available(focused) ? focused : null;

    /// <summary>The topmost widget under the pointer at the last frame start, if any.</summary>
    public Graphic? PointerTarget => hit;

    /// <summary>The pointer is over a widget that takes it (so a tap there is not a tap on the world).</summary>
    public bool PointerOverUi => hit != null;

    public IReadOnlyList<Canvas> Canvases => canvases;

    public static UiSystem Of(GameHost host) => Systems.GetValue(host, h => new UiSystem(h));

    /// <summary>Starts making the UI font on a worker thread; call when a window opens so the first text drawn does not wait for it.</summary>
    public static void PrepareWindowResources() => UiFont.Prepare();

    /// <summary>
    /// Readies, while other start-up work runs, what the first frame's UI would otherwise make while
    /// the player waits: the font atlas on the GPU, and the drawing code some drivers build on first
    /// use (a CPU rasteriser compiles one per kind of draw, tens of milliseconds each): a rounded
    /// rectangle, a mipmapped picture and a run of glyphs, drawn as the UI draws them into a corner of
    /// the back buffer, which is then cleared. Call once the window is open.
    /// </summary>
    public static void WarmWindowResources()
    {
        var font = UiFont.For(32f);
        using var picture = Rendering.Texture.FromPixels(4, 4, [.. Enumerable.Repeat(Color.White, 16)], "warm-up");
        var gpu = picture.GetGpuTexture();
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, Math.Max(1, Raylib.GetRenderWidth()), Math.Max(1, Raylib.GetRenderHeight()), 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        var white = new Raylib_cs.Color(255, 255, 255, 255);
        UiDraw.Rect(new Rect(0f, 0f, 8f, 8f), Color.White, 2f);
        UiDraw.Quad(gpu.Id, 0f, 0f, 8f, 8f, 0f, 0f, 1f, 1f, white);
        if (font.IsDistanceField)
        {
            UiDraw.BeginText(System.Numerics.Vector4.One, 0.4f);
            UiDraw.Glyph(font.Font, 'W', System.Numerics.Vector2.Zero, 8f, white);
            UiDraw.EndText();
        }
        else
        {
            UiDraw.Glyph(font.Font, 'W', System.Numerics.Vector2.Zero, 8f, white);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.EnableBackfaceCulling();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Frees the font atlases on the GPU; call before the window closes. A new window loads them again.</summary>
    public static void ReleaseWindowResources() => UiFont.Unload();

    internal void AddCanvas(Canvas canvas)
    {
        if (canvas.Sequence == 0)
            canvas.Sequence = ++sequence;
        if (!canvases.Contains(canvas))
            canvases.Add(canvas);
    }

    internal void RemoveCanvas(Canvas canvas) => canvases.Remove(canvas);

    /// <summary>Ends any hold on <paramref name="button"/> (it was hidden, disabled or destroyed).</summary>
    internal void ReleaseHold(Button button)
    {
        bool wasHeld = button.IsHeld;
        if (pointerButton == button)
        {
            pointerButton = null;
            button.HeldByPointer = false;
        }
        for (int k = 0; k < keyHolds.Length; k++)
        {
            if (keyHolds[k] == button)
                keyHolds[k] = null;
        }
        button.HeldKeys = 0;
        if (wasHeld)
            host.Invoke(button, static b => b.RaiseReleased(), "Button released");
    }

    // ---- Input ----

    private void Route()
    {
        if (windowDriven && Raylib.IsWindowReady())
            SetScreenFromWindow();
        frame++;
        var input = host.Input;
        hit = null;
        buttons.Clear();
        SortCanvases();
        foreach (var canvas in canvases)
        {
            if (!IsRootCanvas(canvas))
                continue;
            pointerCanvas = canvas.ScreenToCanvas(input.Pointer);
            VisitInput(canvas.Transform, UiNode.Root(canvas.Size), root: true, interactable: true, blocks: true);
        }

        // Holds whose button vanished or went non-interactable end without a click.
        if (pointerButton != null && !Available(pointerButton))
            ReleaseHold(pointerButton);
        for (int k = 0; k < keyHolds.Length; k++)
        {
            if (keyHolds[k] is { } held && !Available(held))
                ReleaseHold(held);
        }

        Component? owner = hit != null ? OwnerOf(hit.Object) : null;
        var overButton = owner as Button;
        if (hovered != overButton)
        {
            if (hovered != null)
                hovered.IsHovered = false;
            hovered = overButton;
        }
        if (hovered != null)
            hovered.IsHovered = true;

        if (input.PointerPressed)
        {
            if (overButton != null && overButton.EffectiveInteractable)
            {
                bool was = overButton.IsHeld;
                pointerButton = overButton;
                overButton.HeldByPointer = true;
                if (!was)
                    host.Invoke(overButton, static b => b.RaisePressed(), "Button pressed");
            }
            else if (owner is Slider slider && slider.EffectiveInteractable)
            {
                dragSlider = slider;
            }
        }
        if (dragSlider != null)
        {
            if (input.PointerDown && dragSlider.IsActiveAndEnabled && dragSlider.EffectiveInteractable)
                DragSlider(dragSlider, input.Pointer);
            else
                dragSlider = null;
        }
        if (input.PointerReleased || (!input.PointerDown && pointerButton != null))
        {
            if (pointerButton is { } b)
            {
                pointerButton = null;
                b.HeldByPointer = false;
                if (!b.IsHeld)
                    host.Invoke(b, static x => x.RaiseReleased(), "Button released");
                if (b == overButton && Available(b))
                    host.Invoke(b, static x => x.RaiseClicked(), "Button clicked");
            }
        }

        RouteFocus(input);
        RouteKeys(input);
        UpdateTints();
    }

    private static readonly Key[] ActivateKeys = [Key.Enter, Key.PadConfirm, Key.PadA, Key.PadRace];

    /// <summary>
    /// Tab, the arrows and the pad's cross move a visible focus over the buttons a tap could reach;
    /// Enter or the pad's A or Start then works the focused one (instead of those keys' shortcuts).
    /// </summary>
    private void RouteFocus(InputState input)
    {
        focusActivated = false;
        if (input.PointerPressed || Vector2.DistanceSquared(input.Pointer, lastPointer) > 4f)
            focusMode = false;
        lastPointer = input.Pointer;
        bool tab = input.WasPressed(Key.Tab);
        var dir = input.WasPressed(Key.Up) ? new Vector2(0, -1) : input.WasPressed(Key.Down) ? new Vector2(0, 1)
            : input.WasPressed(Key.Left) ? new Vector2(-1, 0) : input.WasPressed(Key.Right) ? new Vector2(1, 0) : Vector2.Zero;
        bool valid = focused != null && Available(focused) && focused.Focusable && !IsCovered(focused);
        if (tab || dir != Vector2.Zero)
        {
            GatherFocusCandidates();
            if (focusCandidates.Count > 0)
            {
                if (!focusMode || !valid)
                    focused = focusCandidates[0];
                else if (tab)
                    focused = focusCandidates[(focusCandidates.IndexOf(focused!) + 1) % focusCandidates.Count];
                else
                    focused = Nearest(focused!, dir) ?? focused;
                focusMode = true;
                valid = true;
            }
            focusCandidates.Clear();
        }
        if (!focusMode || !valid || focused == null)
            return;
        foreach (var k in ActivateKeys)
        {
            if (!input.WasPressed(k))
                continue;
            var b = focused;
            focusActivated = true;
            host.Invoke(b, static x => x.RaisePressed(), "Button pressed");
            host.Invoke(b, static x => x.RaiseReleased(), "Button released");
            if (Available(b))
                host.Invoke(b, static x => x.RaiseClicked(), "Button clicked");
            break;
        }
    }

    private void GatherFocusCandidates()
    {
        focusCandidates.Clear();
        foreach (var b in buttons)
        {
            if (b.Focusable && b.EffectiveInteractable && b.IsActiveAndEnabled && !IsCovered(b))
                focusCandidates.Add(b);
        }
        // Reading order: top to bottom, then left to right.
        focusCandidates.Sort(static (a, b) =>
        {
            var ra = a.GetComponent<RectTransform>()?.ScreenRect ?? default;
            var rb = b.GetComponent<RectTransform>()?.ScreenRect ?? default;
            if (MathF.Abs(ra.Center.Y - rb.Center.Y) > 8f)
                return ra.Center.Y.CompareTo(rb.Center.Y);
            return ra.Center.X.CompareTo(rb.Center.X);
        });
    }

    private Button? Nearest(Button from, Vector2 dir)
    {
        var at = from.GetComponent<RectTransform>()?.ScreenRect.Center ?? Vector2.Zero;
        Button? best = null;
        float bestScore = float.MaxValue;
        foreach (var b in focusCandidates)
        {
            if (b == from)
                continue;
            var d = (b.GetComponent<RectTransform>()?.ScreenRect.Center ?? Vector2.Zero) - at;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f)
                continue;
            float across = MathF.Abs(dir.X != 0 ? d.Y : d.X);
            float score = along + across * 2f;
            if (score < bestScore)
            {
                bestScore = score;
                best = b;
            }
        }
        return best;
    }

    private void RouteKeys(InputState input)
    {
        for (int k = 1; k < AllKeys.Length; k++)
        {
            var key = AllKeys[k];
            if (focusActivated && Array.IndexOf(ActivateKeys, key) >= 0)
                continue; // the focused button took this key
            if (input.WasPressed(key) && keyHolds[k] == null)
            {
                for (int i = buttons.Count - 1; i >= 0; i--)
                {
                    var b = buttons[i];
                    if (b.EffectiveInteractable && b.HasShortcut(key) && !IsCovered(b))
                    {
                        bool was = b.IsHeld;
                        keyHolds[k] = b;
                        b.HeldKeys++;
                        if (!was)
                            host.Invoke(b, static x => x.RaisePressed(), "Button pressed");
                        break;
                    }
                }
            }
            // Not "else": a key pressed and let go between two frames presses and clicks in one.
            if (!input.IsDown(key) && keyHolds[k] is { } held)
            {
                keyHolds[k] = null;
                held.HeldKeys = Math.Max(0, held.HeldKeys - 1);
                if (!held.IsHeld)
                    host.Invoke(held, static x => x.RaiseReleased(), "Button released");
                if (Available(held))
                    host.Invoke(held, static x => x.RaiseClicked(), "Button clicked");
            }
        }
    }

    // A key works a button as a tap on its centre would: not when a panel drawn over it is in the way.
    private Button? coverTarget;
    private int coverPhase; // 0 before the button, 1 inside it, 2 after it
    private bool covered;
    private Vector2 coverPoint;

    private bool IsCovered(Button b)
    {
        var r = b.GetComponent<RectTransform>();
        if (r == null)
            return false;
        var centre = r.ScreenRect.Center;
        coverTarget = b;
        coverPhase = 0;
        covered = false;
        foreach (var canvas in canvases)
        {
            if (!IsRootCanvas(canvas))
                continue;
            coverPoint = canvas.ScreenToCanvas(centre);
            VisitCover(canvas.Transform, UiNode.Root(canvas.Size), blocks: true);
            if (covered)
                break;
        }
        coverTarget = null;
        return covered;
    }

    private void VisitCover(Transform t, in UiNode node, bool blocks)
    {
        var obj = t.Object;
        var comps = obj.Components;
        bool isTarget = coverTarget != null && obj == coverTarget.Object;
        if (isTarget)
            coverPhase = 1;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is CanvasGroup { IsActiveAndEnabled: true } g)
                blocks &= g.BlocksPointer;
        }
        if (coverPhase == 2 && blocks)
        {
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Graphic { IsActiveAndEnabled: true, RaycastTarget: true } && node.CanvasRect.Contains(coverPoint))
                {
                    covered = true;
                    return;
                }
            }
        }
        var kids = t.Children;
        for (int i = 0; i < kids.Count && !covered; i++)
        {
            var child = kids[i];
            if (!child.Object.ActiveInHierarchy)
                continue;
            VisitCover(child, node.Child(child.Object.GetComponent<RectTransform>(), child.LocalScale), blocks);
        }
        if (isTarget)
            coverPhase = 2;
    }

    private bool Available(Button b) => b.SeenFrame == frame && b.EffectiveInteractable && b.IsActiveAndEnabled;

    private void UpdateTints()
    {
        float dt = host.UiClock.FrameDeltaTime; // tints settle while the race is paused too
        foreach (var b in buttons)
        {
            var target = b.TargetGraphic ?? b.Object.GetComponent<Graphic>();
            if (target == null)
                continue;
            var want = !b.EffectiveInteractable ? b.DisabledTint : b.IsHeld ? b.PressedTint : b.IsHovered ? b.HoverTint : b.NormalTint;
            if (want != b.TintTo)
            {
                b.TintFrom = b.CurrentTint;
                b.TintTo = want;
                b.TintProgress = 0f;
            }
            // The press squash eases in and out over the same time as the tint.
            float squashTarget = b.IsHeld && b.EffectiveInteractable ? 1f : 0f;
            float squashStep = b.TintFade <= 0f ? 1f : dt / b.TintFade;
            b.PressAmount = b.PressAmount < squashTarget ? MathF.Min(squashTarget, b.PressAmount + squashStep) : MathF.Max(squashTarget, b.PressAmount - squashStep);
            b.TintProgress = b.TintFade <= 0f ? 1f : MathX.Clamp01(b.TintProgress + dt / b.TintFade);
            b.CurrentTint = b.TintProgress >= 1f ? want : Color.Lerp(b.TintFrom, want, b.TintProgress);
            target.Tint = b.CurrentTint;
        }
    }

    private void VisitInput(Transform t, in UiNode node, bool root, bool interactable, bool blocks)
    {
        var obj = t.Object;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is CanvasGroup { IsActiveAndEnabled: true } g)
            {
                interactable &= g.Interactable;
                blocks &= g.BlocksPointer;
            }
        }
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled)
                continue;
            switch (c)
            {
                case Graphic g when blocks && g.RaycastTarget:
                    if (node.CanvasRect.Contains(pointerCanvas))
                        hit = g;
                    break;
                case Button b:
                    b.EffectiveInteractable = b.Interactable && interactable;
                    b.SeenFrame = frame;
                    buttons.Add(b);
                    break;
                case Slider s:
                    s.EffectiveInteractable = s.Interactable && interactable;
                    break;
            }
        }
        var kids = t.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var child = kids[i];
            if (!child.Object.ActiveInHierarchy)
                continue;
            var childNode = node.Child(child.Object.GetComponent<RectTransform>(), child.LocalScale);
            VisitInput(child, childNode, root: false, interactable, blocks);
        }
    }

    private static Component? OwnerOf(SceneObject obj)
    {
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            var comps = t.Object.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is (Button or Slider) and { IsActiveAndEnabled: true })
                    return comps[i];
            }
            if (t.Object.GetComponent<Canvas>() != null && (t.Parent == null || Canvas.RootOf(t.Parent) == null))
                break;
        }
        return null;
    }

    private static void DragSlider(Slider slider, Vector2 pointer)
    {
        var canvas = Canvas.RootOf(slider.Transform);
        if (canvas != null)
            slider.DragTo(canvas.ScreenToCanvas(pointer));
    }

    // ---- Drawing ----

    private void Draw()
    {
        windowDriven = true;
        SetScreenFromWindow();
        SortCanvases();
        Rlgl.DrawRenderBatchActive();
        // Draw in the drawing area's own pixels, whatever scaling the platform set up for window units.
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, Screen.Width, Screen.Height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        foreach (var canvas in canvases)
        {
            if (!IsRootCanvas(canvas))
                continue;
            float scale = canvas.ScaleFactor;
            VisitDraw(canvas.Transform, UiNode.Root(canvas.Size), scale, 1f);
        }
        if (Focused is { } f && f.GetComponent<RectTransform>() is { } fr)
        {
            // The focus ring: a bright outline just outside the button, so keys and pads show where they are.
            var r = fr.ScreenRect;
            float pad = MathF.Max(3f, r.Height * 0.06f);
            var ring = new Rectangle(r.X - pad, r.Y - pad, r.Width + pad * 2f, r.Height + pad * 2f);
            Raylib.DrawRectangleRoundedLinesEx(ring, 0.35f, 12, MathF.Max(2f, pad * 0.8f), new Raylib_cs.Color(255, 230, 90, 255));
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// The window's size times the monitor's scale factor (only a high-DPI window has one). Taken from
    /// the scale rather than the drawing area's reported size, which lags a frame behind a resize.
    /// </summary>
    private static void SetScreenFromWindow()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        float scale = Raylib.IsWindowState(ConfigFlags.HighDpiWindow) ? Raylib.GetWindowScaleDPI().X : 1f;
        Screen.SetWindow(w, h, (int)MathF.Round(w * scale), (int)MathF.Round(h * scale));
    }

    private static void VisitDraw(Transform t, in UiNode node, float scale, float alpha)
    {
        var comps = t.Object.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is CanvasGroup { IsActiveAndEnabled: true } g)
                alpha *= g.Alpha;
        }
        if (alpha <= 0.001f)
            return;
        var context = new UiDrawContext(node, scale, Screen.Height, alpha);
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic { IsActiveAndEnabled: true } graphic)
                graphic.Draw(context);
        }
        var kids = t.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var child = kids[i];
            if (!child.Object.ActiveInHierarchy)
                continue;
            var s = child.LocalScale;
            var b = child.Object.GetComponent<Button>();
            if (b is { PressScale: true, PressAmount: > 0f })
                s *= 1f - 0.05f * b.PressAmount;
            VisitDraw(child, node.Child(child.Object.GetComponent<RectTransform>(), s), scale, alpha);
        }
    }

    private static bool IsRootCanvas(Canvas canvas) =>
        canvas.IsActiveAndEnabled && (canvas.Transform.Parent == null || Canvas.RootOf(canvas.Transform.Parent) == null);

    private void SortCanvases()
    {
        // Insertion sort: stable, allocation-free, and the list is nearly always in order already.
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            while (j >= 0 && Compare(canvases[j], c) > 0)
            {
                canvases[j + 1] = canvases[j];
                j--;
            }
            canvases[j + 1] = c;
        }
    }

    private static int Compare(Canvas a, Canvas b) =>
        a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.Sequence.CompareTo(b.Sequence);
}
