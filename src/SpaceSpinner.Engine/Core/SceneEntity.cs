using System.Runtime.CompilerServices;

namespace SpaceSpinner.Engine.Core;

/// <summary>
/// Base of scene objects and their components. Once the engine has destroyed an entity, every
/// reference to it compares equal to null, so "x == null" is the test for "empty" throughout the
/// game (use "== null", not "is null", which skips this rule).
/// </summary>
public abstract class SceneEntity
{
    internal bool _destroyed;

    /// <summary>True until the engine has destroyed this entity.</summary>
    public bool IsAlive => !_destroyed;

    public static bool operator ==(SceneEntity? a, SceneEntity? b)
    {
        bool aEmpty = a is null || a._destroyed;
        bool bEmpty = b is null || b._destroyed;
        if (aEmpty || bEmpty)
            return aEmpty && bEmpty;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(SceneEntity? a, SceneEntity? b) => !(a == b);

    public override bool Equals(object? obj) => obj is SceneEntity other ? this == other : obj is null && _destroyed;

    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);

    /// <summary>True when the reference is set and its entity not destroyed.</summary>
    public static bool Exists([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] SceneEntity? entity) => entity is not null && !entity._destroyed;
}
