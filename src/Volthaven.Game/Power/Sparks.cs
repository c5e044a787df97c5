using System.Numerics;
using Volthaven.Engine.Scenes;
using Volthaven.Game.Fx;

namespace Volthaven.Game.Power;

/// <summary>Sparks that flash with a crackle, again and again, on a light pole at the end of its chain.</summary>
public class Sparks : Component
{
    public ParticleItem? prt;
    public float nextSpark;
    public float timer;
    public bool isActive;
    public Vector3 sndPos;

    protected override void Start()
    {
        prt ??= GetComponent<ParticleItem>();
        timer = 0f;
        isActive = true;
        sndPos = Transform.Position;
    }

    protected override void Update()
    {
        if (!isActive) return;
        timer += Time.DeltaTime;
        if (timer <= nextSpark) return;
        timer = 0f;
        nextSpark = World.Random.Range(0.5f, 2f);
        prt?.Play();
        AudioManager.TryInstance?.PlaySpark(sndPos);
    }
}
