/*
 * Checks how materials are shared and copied, where shader properties and globals are kept, and
 * which light counts as the sun. The tests set state through a Material, the static Shader calls
 * or scene components, then read it back from the renderers or from the world's Rendering(). Hosts
 * are disposed at the end of each test that makes one, and the globals test runs two side by side
 * to show that values do not cross between worlds.
 */
using System.Numerics;
using Volthaven.Engine.Hosting;
using Volthaven.Engine.Rendering;
using Color = Volthaven.Engine.Mathematics.Color;

namespace Volthaven.Tests.Engine.Rendering;

public class MaterialTests
{
    [Fact]
    public void A_renderers_own_material_is_copied_once_and_leaves_the_shared_one_alone()
    {
        using var host = new HeadlessHost();
        MeshRenderer? a = null, b = null;
        var shared = new Material(Color.Red, ShaderNames.Lit, "roof");
        shared.SetFloat("_LightPower", 0.5f);
        shared.EnableKeyword("GLOW");
        host.World.Scenes.Register(0, "Test", scene =>
        {
            a = scene.CreateObject("a").AddComponent<MeshRenderer>();
            b = scene.CreateObject("b").AddComponent<MeshRenderer>();
            a.SharedMaterial = shared;
            b.SharedMaterial = shared;
        });
        host.World.Scenes.LoadScene(0);
        // The first read of Material makes the copy and also puts it in SharedMaterial, so later
        // reads of either property on this renderer give that same copy, while b still points at
        // the original.
        var own = a!.Material;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        own.SetFloat(Material.LightPowerId, 1f);
        own.Color = Color.Blue;
        Assert.Equal(0.5f, shared.GetFloat("_LightPower"));
        Assert.Equal(Color.Red, shared.Color);
        Assert.Same(shared, b!.SharedMaterial);
        Assert.True(own.IsKeywordEnabled("GLOW"));
        Assert.Equal(ShaderNames.Lit, own.ShaderName);
        // Setting a shared material again drops the copy.
        a.SharedMaterial = shared;
        // The read after the reassignment makes a fresh copy, so changes made to the first one are
        // gone from this renderer.
        Assert.NotSame(own, a.Material);
    }

    [Fact]
    public void Properties_are_found_by_name_or_identifier_and_globals_belong_to_the_world()
    {
        var m = new Material();
        int id = Shader.PropertyToID("_ReflectionTex");
        Assert.Equal(id, Material.ReflectionTexId);
        Assert.Equal("_ReflectionTex", Shader.NameOf(id));
        Assert.False(m.HasProperty(id));
        var rt = new RenderTexture(512, 512);
        m.SetTexture("_ReflectionTex", rt);
        Assert.Same(rt, m.GetTexture(id));
        Assert.Equal(Color.White, m.Color);
        Assert.Equal(0, m.GetInt("_Missing"));

        using var one = new HeadlessHost();
        one.Step();
        // These static calls name no world; the asserts expect the values in the world of the host
        // that was just stepped.
        Shader.SetGlobalInt("_FogStart", 100);
        Shader.SetGlobalColor("_ReflColor", Color.Green);
        Shader.DisableKeyword("EDITOR_MODE");
        Shader.EnableKeyword("REFLECTION_ON");
        var globals = one.World.Rendering().Globals;
        Assert.Equal(100, globals.GetInt(Shader.PropertyToID("_FogStart"), 0));
        Assert.Equal(Color.Green, globals.GetColor(Shader.PropertyToID("_ReflColor"), Color.White));
        Assert.True(globals.IsKeywordEnabled("REFLECTION_ON"));
        Assert.False(globals.IsKeywordEnabled("EDITOR_MODE"));

        using var two = new HeadlessHost();
        two.Step();
        Assert.False(two.World.Rendering().Globals.IsKeywordEnabled("REFLECTION_ON"));
        // The identifier is the same for both worlds but the value is not: the second has no
        // _FogStart, so the fallback 7 comes back instead of 100.
        Assert.Equal(7, two.World.Rendering().Globals.GetInt(Shader.PropertyToID("_FogStart"), 7));
    }

    /// <summary>
    /// The two lights whose type is left unset count as directional; the lamp is created first but
    /// is a point light, so it is passed over.
    /// </summary>
    [Fact]
    public void The_sun_is_the_environments_choice_or_the_first_enabled_directional_light()
    {
        using var host = new HeadlessHost();
        Light? point = null, first = null, second = null;
        host.World.Scenes.Register(0, "Test", scene =>
        {
            point = scene.CreateObject("lamp").AddComponent<Light>();
            point.Type = LightType.Point;
            first = scene.CreateObject("sun").AddComponent<Light>();
            second = scene.CreateObject("moon").AddComponent<Light>();
        });
        host.World.Scenes.LoadScene(0);
        var rendering = host.World.Rendering();
        Assert.Same(first, rendering.Sun);
        rendering.Environment.Sun = second;
        Assert.Same(second, rendering.Sun);
        // A disabled choice does not leave the world without a sun: the search falls back to the
        // first light that qualifies.
        second!.Enabled = false;
        Assert.Same(first, rendering.Sun);
        // The component stays enabled while its object is inactive, and that is enough to rule it
        // out. With the moon disabled and the lamp a point light, nothing is left.
        first!.SceneObject.SetActive(false);
        Assert.Null(rendering.Sun);
        Assert.Equal(Vector3.UnitZ, point!.Direction);
    }
}
