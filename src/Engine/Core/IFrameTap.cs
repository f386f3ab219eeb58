namespace Ravelmoor.Engine.Core;

/// <summary>Sees each frame begin before anything in it runs: a replay records the frame's input there, or feeds it back
/// and sets the frame time.</summary>
public interface IFrameTap
{
    /// <summary>Returns the frame time to run the frame with.</summary>
    float BeginFrame(float frameTime);
}
