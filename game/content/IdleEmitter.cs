using Kiln;
using Kiln.Rendering;

namespace Forgerun;

/// <summary>
/// Keeps an ambient particle effect emitting only while the player is about: once the game has
/// been left alone for a while (<see cref="PlayerIdle"/>) it stops emitting and lets the live
/// particles finish, and the first input starts it again.
/// </summary>
public sealed class IdleEmitter : Component
{
    ParticleSystem? particles;
    PlayerIdle? idle;

    protected override void Update()
    {
        particles ??= GetComponent<ParticleSystem>();
        idle ??= PlayerIdle.For(SceneObject.Engine);
        if (particles == null) return;
        bool rest = idle.Resting;
        if (rest && particles.IsPlaying) particles.Stop();
        else if (!rest && !particles.IsPlaying) particles.Play();
    }
}
