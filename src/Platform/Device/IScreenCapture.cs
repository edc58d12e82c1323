namespace TallyTrail.Platform;

/// <summary>A host that can write its picture to a file; a device or a graphics implementation may offer it.</summary>
public interface IScreenCapture
{
    /// <summary>Writes the last drawn picture as a PNG file at an absolute path; false when it could not be written.</summary>
    bool CaptureScreenshot(string path);
}
