namespace Kiln.Physics;

/// <summary>A released body towards the source of its release group (see <see cref="ReleaseGroup.SourceTest"/>).</summary>
internal enum ReleaseStage
{
    /// <summary>Not asked yet: touches nothing of the source.</summary>
    Apart,

    /// <summary>Clear, waiting for the source's colliders: touches nothing of the source and keeps its velocity without gravity.</summary>
    Waiting,

    /// <summary>Still inside the source's solid: touches nothing of it and is held still.</summary>
    Held,

    /// <summary>Has left the source: collides with it as any body does.</summary>
    LetGo,
}
