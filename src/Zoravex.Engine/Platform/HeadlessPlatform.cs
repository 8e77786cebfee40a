namespace Zoravex.Engine;

/// <summary>The platform of headless runs and tests: it records what the game asked for and opens nothing.</summary>
public sealed class HeadlessPlatform(GameRuntime game) : IPlatform
{
    public List<string> OpenedUrls { get; } = new();
    public List<string> Shared { get; } = new();
    public List<string> Toasts { get; } = new();
    public int SystemMemoryMb { get; set; } = 8192;
    public bool SoftwareRendering { get; set; }
    /// <summary>Tests play as on a phone, with a tilt sensor, unless they say otherwise.</summary>
    public bool HasTiltSensor { get; set; } = true;

    public bool OpenUrl(string url)
    {
        if (!WebAddress.IsHttp(url)) return false;
        OpenedUrls.Add(url);
        return true;
    }

    public void Share(string title, string text)
    {
        Shared.Add(text);
        Toast("Copied to the clipboard");
    }

    public void Toast(string message)
    {
        Toasts.Add(message);
        game.Ui.ShowToast(message);
    }

    public void Quit() => game.RequestQuit();
}

public static class WebAddress
{
    /// <summary>True for an absolute http or https address with a host.</summary>
    public static bool IsHttp(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host);
}
