namespace RepairBench.Desktop;

/// <summary>The Raylib window: drawing, input, audio and system hooks. Comes with the window work.</summary>
public static class DesktopFrontEnd
{
}
