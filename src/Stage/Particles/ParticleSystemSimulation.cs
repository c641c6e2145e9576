/*
 * Carries play, stop, pause, clear and time-step operations through an object tree, and does the
 * emission and motion behind a step. Visit passes an Op to Apply on the systems it reaches; an
 * Advance step runs Integrate over the live particles, then EmitOver, which turns elapsed play
 * time into rate and burst births through Spawn. That order matters: Spawn already moves a newborn
 * to the step's end, so integrating afterwards would age it twice. Live particles fill the first
 * _count slots of _particles, and one Frame per step supplies placement and gravity.
 */
using System.Numerics;
using Stage.Core;

namespace Stage.Particles;

/// <summary>Emission and motion of a particle system's particles.</summary>
public sealed partial class ParticleSystem
{
    private enum Op
    {
        Play,
        Stop,
        Pause,
        Clear,
        Restart,
        Resume,
        Advance,
    }

    /// <summary>
    /// A detached system has no Transform to walk, so the operation then reaches the root alone,
    /// even when children were asked for.
    /// </summary>
    private static void Visit(ParticleSystem root, bool withChildren, Op op, ParticleStopBehavior stop, float dt = 0f)
    {
        if (!withChildren || !root.IsAttached)
        {
            root.Apply(op, stop, dt);
            return;
        }

        VisitTree(root.Transform, op, stop, dt);
    }

    /// <summary>
    /// Goes parent first and filters on destruction only, so systems on inactive objects or
    /// disabled components receive the operation too.
    /// </summary>
    private static void VisitTree(Transform t, Op op, ParticleStopBehavior stop, float dt)
    {
        var components = t.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ParticleSystem { IsDestroyed: false } ps)
            {
                ps.Apply(op, stop, dt);
            }
        }

        for (var i = 0; i < t.ChildCount; i++)
        {
            VisitTree(t.GetChild(i), op, stop, dt);
        }
    }

    /// <summary>
    /// Looks only below t; IsAlive has already tested the calling system itself. Stops at the first
    /// live system found.
    /// </summary>
    private static bool AnyChildAlive(Transform t)
    {
        for (var c = 0; c < t.ChildCount; c++)
        {
            var child = t.GetChild(c);
            var components = child.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is ParticleSystem { IsDestroyed: false } ps && ps.SelfAlive())
                {
                    return true;
                }
            }

            if (AnyChildAlive(child))
            {
                return true;
            }
        }

        return false;
    }

    private void Apply(Op op, ParticleStopBehavior stop, float dt)
    {
        switch (op)
        {
            case Op.Play:
                PlaySelf();
                break;
            case Op.Stop:
                StopSelf(stop);
                break;
            case Op.Pause:
                PauseSelf();
                break;
            case Op.Clear:
                ClearSelf();
                break;
            case Op.Restart:
                // Forcing Stopped first makes PlaySelf take its reseeding path from any state, so
                // a restart repeats the same random sequence.
                _count = 0;
                _state = ParticleState.Stopped;
                PlaySelf();
                break;
            case Op.Resume:
                // Continues a system that is playing or was paused while playing; from Stopped it
                // begins a new run.
                PlaySelf();
                break;
            case Op.Advance:
                Advance(dt);
                break;
        }
    }

    /// <summary>Ages and moves the live particles; the dead are replaced by the last one.</summary>
    private void Integrate(float dt, Vector3 gravity)
    {
        var halfG = gravity * (0.5f * dt * dt);
        var gdt = gravity * dt;
        var colour = colorOverLifetime.enabled;
        var size = sizeOverLifetime.enabled;
        var i = 0;
        while (i < _count)
        {
            ref var p = ref _particles[i];
            p.RemainingLifetime -= dt;
            if (p.RemainingLifetime <= 0f)
            {
                // The write goes through the ref into slot i, and i stays put so the particle
                // moved in is still aged and moved in this step. Removal therefore changes the
                // order of the particles.
                p = _particles[--_count];
                continue;
            }

            // Exact under constant gravity, so the path does not depend on the frame rate.
            p.Position += (p.Velocity * dt) + halfG;
            // Must follow the position update, which needs the velocity from the start of the
            // step; halfG already accounts for the gain during it.
            p.Velocity += gdt;
            if (colour || size)
            {
                OverLifetime(ref p);
            }

            i++;
        }
    }

    private void OverLifetime(ref Particle p)
    {
        // Colour and size are computed from the start values, not the current ones, so repeated
        // calls do not compound.
        var age = p.NormalizedAge;
        if (colorOverLifetime.enabled)
        {
            var tint = Color.Lerp(colorOverLifetime.start, colorOverLifetime.end, age);
            p.Color = new Color(p.StartColor.r * tint.r, p.StartColor.g * tint.g, p.StartColor.b * tint.b, p.StartColor.a * tint.a);
        }

        if (sizeOverLifetime.enabled)
        {
            p.Size = p.StartSize * (sizeOverLifetime.start + ((sizeOverLifetime.end - sizeOverLifetime.start) * age));
        }
    }

    /// <summary>Emits what the rate and the bursts give between the last play time and this frame's end.</summary>
    private void EmitOver(float dt, in Frame frame)
    {
        EnsureRandom();
        var delay = Math.Max(0f, main.startDelay);
        // Play time includes the start delay, so start and now are negative until the first cycle
        // begins.
        var start = _playTime - delay;
        _playTime += dt;
        var now = _playTime - delay;
        if (now <= 0 || !emission.enabled)
        {
            // Time still passes while emission is disabled, so a run without looping ends on
            // schedule. The rate carry is left alone, so enabling emission again brings no
            // backlog.
            _emissionDone = !main.loop && now >= Duration;
            return;
        }

        var from = Math.Max(start, 0);
        var to = now;
        var duration = Duration;
        if (!main.loop && to >= duration)
        {
            // Only the emission window is cut at the cycle's end; now keeps the step's real end,
            // so the last births still get their full age.
            to = duration;
            _emissionDone = true;
        }

        // Shortening the duration during a run can put the clamped end before from.
        if (to <= from)
        {
            return;
        }

        var rate = Math.Max(0f, emission.rateOverTime);
        if (rate > 0f)
        {
            var carried = _rateCarry;
            // At rate 10, a step from 0 to 0.25 gives 2.5: births are due at 0.1 and 0.2, aged
            // 0.15 and 0.05, and 0.5 is carried. The next 0.25 totals 3, with the first due at
            // 0.3.
            var total = carried + (rate * (to - from));
            // The slack keeps float frame steps that add up to a whole particle from losing it.
            var n = (int)Math.Floor(total + 1e-6);
            for (var j = 1; j <= n; j++)
            {
                // The j-th particle was due when the carried fraction reached j.
                var due = from + ((j - carried) / rate);
                Spawn((float)(now - due), frame);
            }

            _rateCarry = total - n;
        }

        if (emission.bursts.Count > 0)
        {
            Bursts(from, to, now, duration, frame);
        }
    }

    /// <summary>Fires the bursts due in [from, to), cycle by cycle.</summary>
    private void Bursts(double from, double to, double now, double duration, in Frame frame)
    {
        for (var cycle = Math.Floor(from / duration); cycle * duration < to; cycle++)
        {
            var origin = cycle * duration;
            // Window within this cycle. With duration 5, a step from 4.9 to 5.1 covers [4.9, 5) in
            // cycle 0 and [0, 0.1) in cycle 1.
            var a = Math.Max(from, origin) - origin;
            var b = Math.Min(to, origin + duration) - origin;
            foreach (var burst in emission.bursts)
            {
                var interval = Math.Max(burst.interval, 0.001f);
                // First firing not before a: time 1, interval 0.5 and a = 1.75 give 1.5, rounded
                // up to k = 2, due at 2. The slack stops rounding from skipping a firing due right
                // at a; one that lands just before a is passed over below.
                var k = a <= burst.time ? 0 : (int)Math.Ceiling(((a - burst.time) / interval) - 1e-9);
                // With cycles at 0 or less, only the break at the window's end stops this loop;
                // the minimum interval guarantees it gets there.
                for (; burst.cycles <= 0 || k < burst.cycles; k++)
                {
                    var at = burst.time + (k * (double)interval);
                    if (at >= b || at >= duration)
                    {
                        break;
                    }

                    if (at < a)
                    {
                        continue;
                    }

                    for (var c = 0; c < burst.count; c++)
                    {
                        Spawn((float)(now - (origin + at)), frame);
                    }
                }
            }
        }
    }

    /// <summary>Adds one particle born <paramref name="age"/> seconds ago, unless it would be dead or there is no room.</summary>
    private void Spawn(float age, in Frame frame)
    {
        var max = Math.Clamp(main.maxParticles, 0, MaxParticleLimit);
        var lifetime = main.startLifetime;
        // The negated test also rejects a NaN lifetime.
        if (_count >= max || !(lifetime > 0f) || age >= lifetime)
        {
            return;
        }

        if (_count == _particles.Length)
        {
            // Doubles from 16 but never past the limit: with max 1000, 512 grows to 1000. Since
            // _count is below max here, there is always room for one more.
            Array.Resize(ref _particles, Math.Min(max, Math.Max(16, _particles.Length * 2)));
        }

        // Shape draws from _random before the colour does; changing the order or number of draws
        // changes what a given seed produces.
        var (position, direction) = Shape();
        var velocity = direction * main.startSpeed;
        if (frame.World)
        {
            position = Vector3.Transform(position, frame.LocalToWorld);
            // Velocity is only rotated, so the object's scale affects birth points but not speed.
            velocity = Vector3.Transform(velocity, frame.Rotation);
        }

        var colour = main.startColorMode == ParticleColorMode.RandomBetweenTwoColors
            ? Color.Lerp(main.startColor, main.startColor2, _random.Next())
            : main.startColor;
        // Taken after the resize, which replaces the array; an earlier ref would point into the
        // old one.
        ref var p = ref _particles[_count++];
        p = new Particle
        {
            Position = position,
            Velocity = velocity,
            StartLifetime = lifetime,
            RemainingLifetime = lifetime,
            StartSize = main.startSize,
            Size = main.startSize,
            StartColor = colour,
            Color = colour,
        };

        // Catches up on the time since birth with the formula Integrate uses, so births within one
        // step are spread along their paths instead of clumping.
        if (age > 0f)
        {
            p.RemainingLifetime -= age;
            p.Position += (p.Velocity * age) + (frame.Gravity * (0.5f * age * age));
            p.Velocity += frame.Gravity * age;
        }

        OverLifetime(ref p);
    }

    /// <summary>A birth point and unit direction in the system's own space.</summary>
    private (Vector3 Position, Vector3 Direction) Shape()
    {
        if (!shape.enabled)
        {
            return (Vector3.Zero, Vector3.UnitZ);
        }

        var radius = Math.Max(0f, shape.radius);
        switch (shape.shapeType)
        {
            case ParticleShapeType.Sphere:
            {
                var dir = OnSphere();
                // The cube root spreads points evenly through the volume: a draw of 0.125 gives
                // half the radius, which encloses an eighth of the ball.
                var r = radius * MathF.Cbrt(_random.Next());
                return (dir * r, dir);
            }

            case ParticleShapeType.Cone:
            {
                // A point on the disc; its direction leans out by the angle in proportion to its distance from the centre.
                var spin = _random.Next() * MathF.Tau;
                // The square root spreads points evenly over the disc's area: a draw of 0.25 gives
                // half the radius.
                var along = MathF.Sqrt(_random.Next());
                var outward = new Vector3(MathF.Cos(spin), MathF.Sin(spin), 0f);
                // At angle 25, a point halfway to the rim leans 12.5 degrees. With zero radius,
                // all births share one point and a separate draw sets the lean.
                var lean = Math.Clamp(shape.angle, 0f, 90f) * (MathF.PI / 180f) * (radius > 0f ? along : MathF.Sqrt(_random.Next()));
                var dir = (outward * MathF.Sin(lean)) + (Vector3.UnitZ * MathF.Cos(lean));
                return (outward * (radius * along), dir);
            }

            default:
                return (Vector3.Zero, Vector3.UnitZ);
        }
    }

    private Vector3 OnSphere()
    {
        // Equal bands of z cover equal areas of a sphere, so a uniform z with a uniform spin
        // favours no direction.
        var z = (_random.Next() * 2f) - 1f;
        var spin = _random.Next() * MathF.Tau;
        var ring = MathF.Sqrt(Math.Max(0f, 1f - (z * z)));
        return new Vector3(ring * MathF.Cos(spin), ring * MathF.Sin(spin), z);
    }

    /// <summary>What one step needs of the object's placement, read once per step.</summary>
    private readonly struct Frame
    {
        public readonly bool World;
        public readonly Matrix4x4 LocalToWorld;
        public readonly Quaternion Rotation;
        public readonly Vector3 Gravity;

        private Frame(bool world, Matrix4x4 localToWorld, Quaternion rotation, Vector3 gravity)
        {
            World = world;
            LocalToWorld = localToWorld;
            Rotation = rotation;
            Gravity = gravity;
        }

        public static Frame Of(ParticleSystem ps)
        {
            var g = WorldGravity * ps.main.gravityModifier;
            if (!ps.IsAttached)
            {
                // Without a transform the particles stay in local space, whatever simulationSpace
                // says.
                return new Frame(false, Matrix4x4.Identity, Quaternion.Identity, g);
            }

            var t = ps.Transform;
            var world = ps.main.simulationSpace == ParticleSimulationSpace.World;
            var rotation = t.Rotation;

            // Local particles feel gravity turned into the object's frame, so they still fall down the world.
            return world
                ? new Frame(true, t.LocalToWorldMatrix, rotation, g)
                : new Frame(false, Matrix4x4.Identity, rotation, g == Vector3.Zero ? g : Vector3.Transform(g, Quaternion.Inverse(rotation)));
        }
    }
}
