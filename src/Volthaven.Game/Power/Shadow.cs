/*
 * Turns a tree's shadow with the sun and fades it out on request. Awake finds the sprite,
 * subscribes RefreshAngle to the WeatherManager and calls Revert to show the shadow at full
 * strength. GoHide only starts the fade, which Update then carries out; Revert cancels it and
 * shows the sprite again.
 */
using Volthaven.Engine.Mathematics;
using Volthaven.Engine.Rendering;
using Volthaven.Engine.Scenes;
using Volthaven.Game.Fx;
using static Volthaven.Game.Core.StaticData;
using Color = Volthaven.Engine.Mathematics.Color;

namespace Volthaven.Game.Power;

/// <summary>A tree's soft round shadow: turned with the sun, faded out when the tree is cut.</summary>
public class Shadow : Component
{
    public float shadowAlpha = 0.5f;
    public Transform thisTransform = null!;
    public SpriteRenderer? sprRend;
    public Color color;
    public float cur_vis;
    public float tar_vis;
    public bool goHide;

    Subscriber? sunHandler;
    WeatherManager? sunSource;

    protected override void Awake()
    {
        thisTransform = Transform;
        sprRend = GetComponentInChildren<SpriteRenderer>(true);
        color = sprRend?.Color ?? new Color(0f, 0f, 0f, shadowAlpha);
        sunHandler = RefreshAngle;
        sunSource = WeatherManager.TryInstance;
        if (sunSource != null) sunSource.onSunUpdated += sunHandler;
        RefreshAngle();
        Revert();
    }

    void RefreshAngle()
    {
        var weather = WeatherManager.TryInstance;
        if (weather != null) thisTransform.Rotation = weather.sun_rotation;
    }

    public void Revert()
    {
        goHide = false;
        color = color.WithAlpha(shadowAlpha);
        if (sprRend != null)
        {
            sprRend.Color = color;
            sprRend.Enabled = true;
        }
    }

    public void GoHide()
    {
        // Starts from the alpha now on the sprite, so a second call during a fade goes on without
        // a jump.
        cur_vis = sprRend?.Color.A ?? color.A;
        color = color.WithAlpha(cur_vis);
        tar_vis = 0f;
        goHide = true;
    }

    protected override void Update()
    {
        if (!goHide) return;
        // Each frame removes a share of what is left, so zero is only approached and the cut-off
        // below has to end the fade. At 60 frames a second the share is one sixth, and 0.5 falls
        // under 0.025 after 17 frames.
        cur_vis = Mathx.Lerp(cur_vis, 0f, 10f * Time.DeltaTime);
        if (sprRend != null) sprRend.Color = color.WithAlpha(cur_vis);
        if (cur_vis < 0.025f)
        {
            goHide = false;
            if (sprRend != null) sprRend.Enabled = false;
        }
    }

    protected override void OnDestroy()
    {
        // Uses the manager remembered in Awake, so the handler leaves the same object it was added
        // to.
        if (sunSource != null && sunHandler != null && !sunSource.IsDestroyed) sunSource.onSunUpdated -= sunHandler;
        sunSource = null;
    }
}
