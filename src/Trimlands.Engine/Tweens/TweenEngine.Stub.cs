/*
 * Empty-bodied per-frame and destroyed-target hooks: calling them changes no tween.
 */
namespace Trimlands.Engine;

public sealed partial class TweenEngine
{
    internal void Advance(float deltaTime, float unscaledDeltaTime) { }
    internal void ForgetTarget(object target) { }
}
