using Volthaven.Engine.Scenes;

namespace Volthaven.Game.Core;

/// <summary>The one-published-instance rule of managers and records.</summary>
public static class Singleton
{
    /// <summary>
    /// Publishes <paramref name="self"/> as the one instance of <typeparamref name="T"/>. When another live
    /// instance is already published, removes the object of <paramref name="self"/> and returns false.
    /// </summary>
    public static bool Claim<T>(T self) where T : Component
    {
        var current = Published<T>.Value;
        if (current != null && current != self && !current.IsDestroyed)
        {
            self.SceneObject.Destroy();
            return false;
        }
        Published<T>.Value = self;
        return true;
    }

    /// <summary>Clears the published slot if it still holds <paramref name="self"/>.</summary>
    public static void Release<T>(T self) where T : Component
    {
        if (Published<T>.Value == self) Published<T>.Value = null;
    }

    /// <summary>The published instance, or a clear failure naming the missing class.</summary>
    public static T Get<T>() where T : Component =>
        Published<T>.Value ?? throw new InvalidOperationException(typeof(T).Name + " is not in the scene");
}
