using Stage.Particles;

namespace Stage.Tests.Particles;

/// <summary>Builds particle systems on a headless host, set up before they first become active.</summary>
internal static class ParticleScene
{
    /// <summary>A system that does not play on its own, without a shape, so particles start at its origin going forward.</summary>
    public static ParticleSystem Make(HeadlessHost host, Action<ParticleSystem> setup, string name = "Fx", Transform? parent = null)
    {
        var o = new SceneObject(host.Engine, name, parent);
        o.SetActive(false);
        var ps = o.AddComponent<ParticleSystem>();
        ps.main.playOnAwake = false;
        ps.main.startLifetime = 100f;
        ps.emission.rateOverTime = 0f;
        ps.shape.enabled = false;
        setup(ps);
        o.SetActive(true);
        return ps;
    }

    public static ParticleBurst Burst(float time, int count, int cycles = 1, float interval = 0.01f) =>
        new() { time = time, count = count, cycles = cycles, interval = interval };
}
