using Volthaven.Engine.Rendering;
using Volthaven.Engine.Scene;
using Volthaven.Game.Core;

namespace Volthaven.Game.Fx;

/// <summary>Sets the fixed fog distances and shader switches once, when created.</summary>
public sealed class ShaderManager : Component
{
    public const int FogStart = 100;
    public const int FogEnd = 256;
    public const string EditorKeyword = "EDITOR_MODE";

    public static ShaderManager Instance => Singleton.Get<ShaderManager>();

    protected override void Awake()
    {
        if (!Singleton.Claim(this)) return;
        Shader.SetGlobalInt("_FogStart", FogStart);
        Shader.SetGlobalInt("_FogEnd", FogEnd);
        Shader.DisableKeyword(EditorKeyword);
    }

    protected override void OnDestroy() => Singleton.Release(this);
}
