namespace TallyTrail.Platform;

/// <summary>The host's input device: fills in the held state of pointer and keys once per frame.</summary>
public interface IInputSource
{
    /// <summary>Writes the current state into the frame record.</summary>
    void Sample(InputFrame frame);
}
