using TallyTrail.Platform.UI;

namespace TallyTrail.Game.Screens;

/// <summary>
/// A coin balance on screen that counts up to a larger value over a moment instead of jumping, so arriving coins
/// are seen arriving; a smaller value (coins spent) shows at once. Counting allocates nothing.
/// </summary>
public sealed class CoinCounter
{
    /// <summary>Shortest and longest count-up, in seconds; larger gains take longer.</summary>
    public const float minSeconds = 0.45f, maxSeconds = 1.2f;

    private readonly GTextField? _text;
    private int _shown, _from, _target;
    private float _elapsed, _duration;
    private bool _started;

    public CoinCounter(GTextField? text) => _text = text;

    /// <summary>The number on screen now.</summary>
    public int shown => _shown;

    /// <summary>The balance the counter is heading for.</summary>
    public int target => _target;

    /// <summary>Whether it is counting up.</summary>
    public bool counting => _shown != _target;

    /// <summary>Shows a balance: counted up to from the number shown when it is larger, at once otherwise (and the first time).</summary>
    public void Show(int value)
    {
        if (!_started || value <= _shown)
        {
            _started = true;
            _shown = _from = _target = value;
            _text?.SetNumber(value);
            return;
        }
        _from = _shown;
        _target = value;
        _elapsed = 0f;
        _duration = Math.Clamp(minSeconds + ((value - _from) * 0.004f), minSeconds, maxSeconds);
    }

    /// <summary>Moves the count on by a frame (seconds of unscaled time).</summary>
    public void Update(float dt)
    {
        if (_shown == _target) return;
        _elapsed += dt;
        float k = Math.Clamp(_elapsed / _duration, 0f, 1f);
        float eased = 1f - ((1f - k) * (1f - k) * (1f - k));
        _shown = k >= 1f ? _target : _from + (int)((_target - _from) * eased);
        _text?.SetNumber(_shown);
    }
}
