namespace Platform;

/// <summary>The frame a motion is given in: the scene's, or the moving object's parent's own.</summary>
public enum Space
{
    World = 0,
    Self = 1,
}
