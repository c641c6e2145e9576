/*
 * Writes the values of a clip's curves at a given time into the objects below one root transform.
 * The constructor groups the curves by path into one Target each, and Apply asks each Target to
 * resolve its transform before it writes. A Target sorts its curves by kind once and caches the
 * transform, the renderer and the last written angles between calls. Components without a curve
 * keep the value they have, so other code can go on driving them.
 */
using System.Numerics;
using Stage.Core;
using Stage.Render;

namespace Stage.Animation;

/// <summary>
/// A clip bound to one animated object: its curves grouped by target path, targets found on first use and found
/// again when they are destroyed. A missing path, renderer or material is skipped.
/// </summary>
internal sealed class ClipBinding
{
    private readonly Transform _root;
    private readonly Target[] _targets;

    public ClipBinding(AnimationClip clip, Transform root)
    {
        Clip = clip;
        _root = root;
        // The grouping is done once, here, so curves added to the clip later are not seen.
        // PositionX and RotationZ curves for "Arm" share one Target and one lookup.
        _targets = clip.Curves.GroupBy(c => c.Path).Select(g => new Target(g.Key, [.. g])).ToArray();
    }

    public AnimationClip Clip { get; }

    public void Apply(float time)
    {
        foreach (var target in _targets)
        {
            // A target that is not found is looked up again on each call, so an object added later
            // under that path is picked up.
            if (target.Resolve(_root) is { } t)
            {
                target.Apply(t, time);
            }
        }
    }

    private sealed class Target
    {
        private readonly string _path;
        /// <summary>
        /// Slots 0, 1 and 2 are X, Y and Z; null marks a component the clip leaves alone.
        /// </summary>
        private readonly ClipCurve?[] _position = new ClipCurve?[3];
        private readonly ClipCurve?[] _rotation = new ClipCurve?[3];
        private readonly ClipCurve?[] _scale = new ClipCurve?[3];
        private readonly bool _hasPosition;
        private readonly bool _hasRotation;
        private readonly bool _allRotation;
        private readonly bool _hasScale;
        private readonly ClipCurve? _active;
        private readonly ClipCurve[] _material;
        private Transform? _transform;
        private Renderer? _renderer;
        /// <summary>
        /// Holds a meaningful value, like the rotation below, only while _wrote is true.
        /// </summary>
        private Vector3 _writtenAngles;
        private Quaternion _writtenRotation;
        private bool _wrote;

        public Target(string path, ClipCurve[] curves)
        {
            _path = path;
            var material = new List<ClipCurve>();
            foreach (var c in curves)
            {
                var p = c.Property;
                // The range tests and subtractions need AnimatedProperty to list position,
                // rotation and scale in that order, each as X, Y, Z: RotationY minus RotationX
                // gives slot 1. If two curves drive the same component, the later one wins.
                if (p <= AnimatedProperty.PositionZ)
                {
                    _position[p - AnimatedProperty.PositionX] = c;
                }
                else if (p <= AnimatedProperty.RotationZ)
                {
                    _rotation[p - AnimatedProperty.RotationX] = c;
                }
                else if (p <= AnimatedProperty.ScaleZ)
                {
                    _scale[p - AnimatedProperty.ScaleX] = c;
                }
                else if (p == AnimatedProperty.Active)
                {
                    _active = c;
                }
                else
                {
                    material.Add(c);
                }
            }

            _material = [.. material];
            _hasPosition = _position.Any(c => c is not null);
            _hasRotation = _rotation.Any(c => c is not null);
            _allRotation = _rotation.All(c => c is not null);
            _hasScale = _scale.Any(c => c is not null);
        }

        public Transform? Resolve(Transform root)
        {
            if (_transform is { IsDestroyed: false })
            {
                return _transform;
            }

            // The renderer and the remembered angles belong to the transform being replaced and
            // must not carry over to the new one.
            _renderer = null;
            _wrote = false;
            _transform = _path.Length == 0 ? root : root.Find(_path);
            return _transform;
        }

        public void Apply(Transform t, float time)
        {
            if (_hasPosition)
            {
                t.LocalPosition = Write(t.LocalPosition, _position, time);
            }

            if (_hasRotation)
            {
                // Reading the angles back from the rotation is lossy (at a pitch of 90 degrees the other two fold into
                // one, and a clip that turns only one of them would spin the object), so the angles this binding
                // wrote last are kept while nothing else has turned the object, and skipped when the clip sets all three.
                var angles = _allRotation ? Vector3.Zero
                    : _wrote && t.LocalRotation == _writtenRotation ? _writtenAngles
                    : t.LocalEulerAngles;
                // With only a Y curve at 30 and last angles of (90, 20, 0), this gives (90, 30,
                // 0).
                _writtenAngles = Write(angles, _rotation, time);
                t.LocalEulerAngles = _writtenAngles;
                // Read back after the assignment, not computed, so that the next call compares
                // with what the transform really holds. Any turn by other code breaks the match,
                // and the angles are then read afresh.
                _writtenRotation = t.LocalRotation;
                _wrote = true;
            }

            if (_hasScale)
            {
                t.LocalScale = Write(t.LocalScale, _scale, time);
            }

            if (_material.Length > 0)
            {
                ApplyMaterial(t, time);
            }

            if (_active is not null)
            {
                // Comes last, so an object being switched on already has its pose and material for
                // this time. A value of exactly 0.5 counts as active. Inactive targets are still
                // written, which lets the curve switch them on again.
                t.SceneObject.SetActive(_active.Curve.Evaluate(time) >= 0.5f);
            }
        }

        /// <summary>
        /// Works on a copy: (1, 2, 3) with only a Y curve at 5 returns (1, 5, 3), and the caller
        /// must assign the result.
        /// </summary>
        private static Vector3 Write(Vector3 v, ClipCurve?[] curves, float time)
        {
            if (curves[0] is { } x)
            {
                v.X = x.Curve.Evaluate(time);
            }

            if (curves[1] is { } y)
            {
                v.Y = y.Curve.Evaluate(time);
            }

            if (curves[2] is { } z)
            {
                v.Z = z.Curve.Evaluate(time);
            }

            return v;
        }

        private void ApplyMaterial(Transform t, float time)
        {
            // Looked up on first use and again once the renderer is destroyed; a target without
            // one repeats the search on each call.
            if (_renderer is not { IsDestroyed: false })
            {
                _renderer = t.SceneObject.GetComponent<Renderer>();
            }

            // The renderer's own instance, so a shared material never changes under another renderer.
            if (_renderer?.Material is not { } material)
            {
                return;
            }

            foreach (var c in _material)
            {
                var value = c.Curve.Evaluate(time);
                if (c.Property == AnimatedProperty.MaterialFloat)
                {
                    material.SetFloat(c.MaterialProperty, value);
                    continue;
                }

                // Read anew for each curve, so that separate R and G curves on one colour build on
                // each other; a colour read once before the loop would lose the earlier channel.
                var colour = material.GetColor(c.MaterialProperty);
                // The last case takes whatever is left as alpha, so a new AnimatedProperty that
                // reaches the material list needs its own case.
                colour = c.Property switch
                {
                    AnimatedProperty.MaterialColorR => colour with { r = value },
                    AnimatedProperty.MaterialColorG => colour with { g = value },
                    AnimatedProperty.MaterialColorB => colour with { b = value },
                    _ => colour with { a = value },
                };
                material.SetColor(c.MaterialProperty, colour);
            }
        }
    }
}
