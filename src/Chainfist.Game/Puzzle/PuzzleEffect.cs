/*
 * Animates a set of child sprites from one clock, without a physics or particle system. Play
 * collects the parts if needed, resets the clock and, for a burst, gives each part a velocity;
 * Update then advances the clock and Apply works out scale, colour and position from it. A pulse
 * loops until Stop is called, while a burst stops itself after its duration.
 */
using System.Numerics;
using Chainfist.Engine;

namespace Chainfist.Game.Puzzle
{
    /// <summary>
    /// A small particle-like effect made of the sprite renderers under its object: a looping pulse (a glow)
    /// or a one-shot burst of fragments that fly out and fall. Updates nothing while idle.
    /// </summary>
    public sealed class PuzzleEffect : Component
    {
        public enum Style { Pulse, Burst }

        public Style style = Style.Pulse;
        /// <summary>
        /// One pulse cycle or the whole life of a burst, in seconds. Apply divides by it, so it
        /// must be above zero.
        /// </summary>
        public float duration = 0.6f;
        public float pulseScale = 1.25f;
        public float burstSpeed = 1.6f;
        public float gravity = 4f;
        public Color tint = Color.White;

        private SpriteRenderer[]? _parts;
        /// <summary>
        /// Runs parallel to _parts, as _baseScale does: one index means the same part in all three
        /// arrays.
        /// </summary>
        private Vector2[]? _velocity;
        private Vector3[]? _baseScale;
        private float _t;
        private bool _playing;

        public bool isPlaying => _playing;

        protected override void Awake() => Collect();

        /// <summary>Finds the parts now rather than on the first play (an effect that starts hidden wakes only then).</summary>
        public void Prepare() => Collect();

        private void Collect()
        {
            // Collecting once keeps the base scales true: read again in the middle of a pulse,
            // they would include the swelling. Sprites added later are not picked up.
            if (_parts != null) return;
            _parts = GetComponentsInChildren<SpriteRenderer>(true);
            _velocity = new Vector2[_parts.Length];
            // A pulse swells each part from the size the scene gave it.
            _baseScale = new Vector3[_parts.Length];
            for (int i = 0; i < _parts.Length; i++) _baseScale[i] = _parts[i].transform.localScale;
        }

        public void Play()
        {
            Collect();
            _t = 0f;
            _playing = true;
            if (style == Style.Burst)
            {
                for (int i = 0; i < _parts!.Length; i++)
                {
                    // Spreads the parts evenly round the circle, then shifts each by up to 0.4
                    // radians: four parts start from 45, 135, 225 and 315 degrees.
                    float a = (i + 0.5f) / _parts.Length * MathF.PI * 2f + Rand.Range(-0.4f, 0.4f);
                    // The extra 0.6 tilts the burst upwards, so a part aimed straight sideways
                    // still rises before it falls.
                    _velocity![i] = new Vector2(MathF.Cos(a), MathF.Sin(a) + 0.6f) * burstSpeed * Rand.Range(0.7f, 1.2f);
                    var t = _parts[i].transform;
                    t.localPosition = Vector3.Zero;
                    t.localScale = Vector3.One;
                    _parts[i].gameObject.SetActive(true);
                }
            }
            // Shows the first frame now, so nothing left from an earlier play is seen before the
            // next Update.
            Apply();
        }

        public void Stop()
        {
            _playing = false;
            if (_parts == null) return;
            // Only a burst hides its parts; a pulse leaves them visible at their last scale and
            // colour.
            if (style == Style.Burst)
                for (int i = 0; i < _parts.Length; i++) _parts[i].gameObject.SetActive(false);
        }

        protected override void Update()
        {
            if (!_playing) return;
            _t += Time.deltaTime;
            // Ending here keeps the burst's progress in Apply below 1, so its alpha does not go
            // negative.
            if (style == Style.Burst && _t >= duration) { Stop(); return; }
            Apply();
        }

        private void Apply()
        {
            var parts = _parts!;
            if (style == Style.Pulse)
            {
                float phase = (_t / duration) % 1f;
                // Rises smoothly from 0 to 1 at mid-cycle and back, so the loop has no jump. With
                // a duration of 0.6 and a pulseScale of 1.25, 0.75 seconds gives phase 0.25, wave
                // 0.5 and scale 1.125.
                float wave = 0.5f - 0.5f * MathF.Cos(phase * MathF.PI * 2f);
                float s = 1f + (pulseScale - 1f) * wave;
                for (int i = 0; i < parts.Length; i++)
                {
                    var b = _baseScale![i];
                    parts[i].transform.localScale = new Vector3(b.X * s, b.Y * s, b.Z);
                    // Alpha runs against the size: full at rest and 0.55 of the tint at the widest
                    // point.
                    parts[i].color = tint.WithAlpha(tint.a * (0.55f + 0.45f * (1f - wave)));
                }
                return;
            }
            float k = _t / duration;
            for (int i = 0; i < parts.Length; i++)
            {
                var v = _velocity![i];
                // The position comes from the total time rather than from small steps, so the path
                // does not depend on the frame rate.
                var p = new Vector3(v.X * _t, v.Y * _t - 0.5f * gravity * _t * _t, 0f);
                var tr = parts[i].transform;
                tr.localPosition = p;
                // Shrinks towards 0.4 while the alpha goes to zero; halfway through, the scale is
                // 0.7 and the alpha half the tint's.
                float s = 1f - 0.6f * k;
                tr.localScale = new Vector3(s, s, 1f);
                parts[i].color = tint.WithAlpha(tint.a * (1f - k));
            }
        }
    }
}
