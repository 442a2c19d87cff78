namespace Wreckway.Engine.UI;

/// <summary>
/// The size of the window in pixels. The window sets it every frame; headless tests set it directly.
/// </summary>
public static class Screen
{
    private static int width = 540;
    private static int height = 960;

    public static int Width
    {
        get => width;
        set => width = Math.Max(1, value);
    }

    public static int Height
    {
        get => height;
        set => height = Math.Max(1, value);
    }

    public static void SetSize(int newWidth, int newHeight)
    {
        Width = newWidth;
        Height = newHeight;
    }
}
