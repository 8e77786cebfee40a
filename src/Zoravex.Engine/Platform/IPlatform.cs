namespace Zoravex.Engine;

/// <summary>What the game asks of the machine it runs on.</summary>
public interface IPlatform
{
    /// <summary>Opens an http or https address in the browser; any other address is refused (returns false).</summary>
    bool OpenUrl(string url);
    /// <summary>Shares a text; on the desktop it goes to the clipboard with a toast.</summary>
    void Share(string title, string text);
    /// <summary>Shows a short message near the bottom of the screen.</summary>
    void Toast(string message);
    /// <summary>Asks the host to end the game after this frame.</summary>
    void Quit();
    /// <summary>Total memory of the machine in MB.</summary>
    int SystemMemoryMb { get; }
    /// <summary>Whether the machine can tell how it is tilted (a phone can; a desktop cannot), for the tilt controls.</summary>
    bool HasTiltSensor => false;
    /// <summary>Whether the 3D world is drawn by the processor rather than a graphics card.</summary>
    bool SoftwareRendering => false;
}
