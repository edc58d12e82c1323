using System.Globalization;
using System.Text;

namespace TallyTrail.Platform;

/// <summary>
/// The player's bindings: for every action two keyboard keys and one gamepad button, as the host's own codes
/// (0 is none). The host installs its defaults and names and reads the table back whenever <see cref="version"/>
/// changes; the settings change it one binding at a time, refusing a code another action already uses. A bind is
/// a press: <see cref="BeginCapture"/> asks the host to hand over the next key or pad button pressed instead of
/// acting on it. Headless there are no devices, no defaults and nothing to bind.
/// </summary>
public static class InputBindings
{
    // This class's state, one copy per engine.
    private sealed class PerEngine
    {
        public readonly int[] codes = new int[Slots];
        public readonly int[] defaults = new int[Slots];
        public bool hasDefaults;
        public int version;
        public BindingSlot? capturing;
        public int captured;
        public Func<BindingSlot, int, string>? namer;
        public Func<BindingSlot, int, bool>? reserved;
    }

    private const int Slots = (int)InputAction.Count * (int)BindingSlot.Count;

    private static readonly EngineLocal<PerEngine> s_perEngine = new();

    private static PerEngine S => s_perEngine.Value;

    /// <summary>Raised by one for every change of the table; the host rebuilds its device map when it moves.</summary>
    public static int version => S.version;

    /// <summary>Whether the host has installed its defaults (false headless).</summary>
    public static bool available => S.hasDefaults;

    /// <summary>
    /// The host's defaults (codes[action * 3 + slot]), its names of codes, and the codes nothing may take (the
    /// window's own keys); the table becomes the defaults.
    /// </summary>
    public static void Install(int[] defaults, Func<BindingSlot, int, string> namer, Func<BindingSlot, int, bool> reserved)
    {
        PerEngine s = S;
        if (defaults.Length != Slots) throw new ArgumentException("one code per action and slot", nameof(defaults));
        defaults.CopyTo(s.defaults, 0);
        defaults.CopyTo(s.codes, 0);
        s.namer = namer;
        s.reserved = reserved;
        s.hasDefaults = true;
        s.version++;
    }

    /// <summary>The code bound to an action's slot (0: none).</summary>
    public static int Get(InputAction action, BindingSlot slot) => S.codes[Index(action, slot)];

    /// <summary>The default code of an action's slot (0: none).</summary>
    public static int Default(InputAction action, BindingSlot slot) => S.defaults[Index(action, slot)];

    /// <summary>How the host calls a code of a slot's device ("Space", "Pad A"); "—" for none.</summary>
    public static string NameOf(BindingSlot slot, int code) => code == 0 ? "—" : S.namer?.Invoke(slot, code) ?? code.ToString(CultureInfo.InvariantCulture);

    /// <summary>The action and slot that use a code of a slot's device, if any.</summary>
    public static bool TryFindOwner(BindingSlot device, int code, out InputAction action, out BindingSlot slot)
    {
        PerEngine s = S;
        for (int a = 0; a < (int)InputAction.Count; a++)
        {
            for (int k = 0; k < (int)BindingSlot.Count; k++)
            {
                var ks = (BindingSlot)k;
                if (IsPad(ks) != IsPad(device) || s.codes[Index((InputAction)a, ks)] != code) continue;
                action = (InputAction)a;
                slot = ks;
                return true;
            }
        }
        action = default;
        slot = default;
        return false;
    }

    /// <summary>What a bind would meet.</summary>
    public enum BindResult
    {
        /// <summary>Bound (or already bound there).</summary>
        Bound,

        /// <summary>Another action (or this action's other key) uses the code: nothing changed.</summary>
        Conflict,

        /// <summary>The code belongs to the window (fullscreen) or is no code: nothing changed.</summary>
        Reserved,
    }

    /// <summary>Binds a code to an action's slot unless another slot already has it or the host keeps it for itself.</summary>
    public static BindResult TryBind(InputAction action, BindingSlot slot, int code, out InputAction usedBy)
    {
        usedBy = action;
        PerEngine s = S;
        if (code <= 0 || (s.reserved?.Invoke(slot, code) ?? false)) return BindResult.Reserved;
        if (TryFindOwner(slot, code, out InputAction owner, out BindingSlot ownerSlot))
        {
            if (owner == action && ownerSlot == slot) return BindResult.Bound;
            usedBy = owner;
            return BindResult.Conflict;
        }
        s.codes[Index(action, slot)] = code;
        s.version++;
        return BindResult.Bound;
    }

    /// <summary>Every binding back to the host's defaults.</summary>
    public static void ResetToDefaults()
    {
        PerEngine s = S;
        s.defaults.CopyTo(s.codes, 0);
        s.version++;
    }

    /// <summary>Whether the table is the defaults.</summary>
    public static bool isDefault => S.codes.AsSpan().SequenceEqual(S.defaults);

    /// <summary>The table as text ("action:key,key2,pad;…" by action name), for the store.</summary>
    public static string Save()
    {
        PerEngine s = S;
        var b = new StringBuilder();
        for (int a = 0; a < (int)InputAction.Count; a++)
        {
            if (a > 0) b.Append(';');
            b.Append(((InputAction)a).ToString()).Append(':');
            for (int k = 0; k < (int)BindingSlot.Count; k++)
            {
                if (k > 0) b.Append(',');
                b.Append(s.codes[Index((InputAction)a, (BindingSlot)k)].ToString(CultureInfo.InvariantCulture));
            }
        }
        return b.ToString();
    }

    /// <summary>
    /// Takes a saved table over the defaults, action by action: an action the text does not name keeps its
    /// defaults, and a text that is damaged, or binds one code twice or a reserved one, changes nothing at all.
    /// </summary>
    public static bool Load(string saved)
    {
        PerEngine s = S;
        if (!s.hasDefaults || string.IsNullOrEmpty(saved) || saved.Length > 4096) return false;
        int[] next = (int[])s.defaults.Clone();
        foreach (string part in saved.Split(';'))
        {
            int colon = part.IndexOf(':');
            if (colon <= 0) return false;
            // An action this build does not have (a save from another version) is passed over.
            if (!Enum.TryParse(part.AsSpan(0, colon), false, out InputAction action) || action < 0 || action >= InputAction.Count || char.IsDigit(part[0])) continue;
            string[] codes = part[(colon + 1)..].Split(',');
            if (codes.Length != (int)BindingSlot.Count) return false;
            for (int k = 0; k < codes.Length; k++)
            {
                if (!int.TryParse(codes[k], NumberStyles.None, CultureInfo.InvariantCulture, out int code) || code > 0xFFFF) return false;
                if (code != 0 && (s.reserved?.Invoke((BindingSlot)k, code) ?? false)) return false;
                next[Index(action, (BindingSlot)k)] = code;
            }
        }
        for (int i = 0; i < Slots; i++)
        {
            if (next[i] == 0) continue;
            bool pad = IsPad((BindingSlot)(i % (int)BindingSlot.Count));
            for (int j = i + 1; j < Slots; j++)
            {
                if (next[j] == next[i] && IsPad((BindingSlot)(j % (int)BindingSlot.Count)) == pad) return false;
            }
        }
        next.CopyTo(s.codes, 0);
        s.version++;
        return true;
    }

    /// <summary>Asks the host for the next press of a slot's device (a key, or a pad button) instead of acting on it.</summary>
    public static void BeginCapture(BindingSlot slot)
    {
        S.capturing = slot;
        S.captured = 0;
    }

    /// <summary>Stops waiting for a press.</summary>
    public static void CancelCapture()
    {
        S.capturing = null;
        S.captured = 0;
    }

    /// <summary>The slot whose device a press is awaited for, or null.</summary>
    public static BindingSlot? capturing => S.capturing;

    /// <summary>The host hands over a press while one is awaited: a code, or −1 when the player cancelled (Escape).</summary>
    public static void ReportCaptured(int code)
    {
        if (S.capturing == null) return;
        S.captured = code;
    }

    /// <summary>The press handed over since the capture began (0 none yet, −1 cancelled); taking it ends the capture.</summary>
    public static int TakeCaptured()
    {
        PerEngine s = S;
        int c = s.captured;
        if (c != 0)
        {
            s.capturing = null;
            s.captured = 0;
        }
        return c;
    }

    /// <summary>Whether a slot is the gamepad's.</summary>
    public static bool IsPad(BindingSlot slot) => slot == BindingSlot.Pad;

    private static int Index(InputAction action, BindingSlot slot)
    {
        if ((uint)action >= (uint)InputAction.Count || (uint)slot >= (uint)BindingSlot.Count) throw new ArgumentOutOfRangeException(nameof(action));
        return ((int)action * (int)BindingSlot.Count) + (int)slot;
    }
}
