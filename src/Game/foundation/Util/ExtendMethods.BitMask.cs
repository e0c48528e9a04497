namespace Moxaro.Game.Foundation;

public static partial class ExtendMethods
{
    /// <summary>True when <paramref name="bit"/> lies in 0 to 31 and is set in <paramref name="check"/>.</summary>
    public static bool BitMask(this int check, int bit) => (uint)bit < 32 && (check & (1 << bit)) != 0;

    /// <summary><paramref name="check"/> with <paramref name="bit"/> set or cleared; unchanged for a bit outside 0 to 31.</summary>
    public static int BitMask(this int check, int bit, bool value)
    {
        if ((uint)bit >= 32) return check;
        return value ? check | (1 << bit) : check & ~(1 << bit);
    }

    /// <summary>True when any flag's bit is set in <paramref name="mask"/>; flags wrap modulo 32.</summary>
    public static bool BitMasks(this int mask, IEnumerable<int>? flags)
    {
        if (flags == null) return false;
        foreach (var flag in flags)
        {
            if ((mask & ToMask(flag)) != 0) return true;
        }
        return false;
    }

    /// <summary><paramref name="check"/> with every flag in 0 to 31 set or cleared; other flags are ignored.</summary>
    public static int BitMasks(this int check, bool value, IEnumerable<int>? flags)
    {
        if (flags == null) return check;
        foreach (var flag in flags) check = check.BitMask(flag, value);
        return check;
    }

    /// <summary>1 shifted left by <paramref name="flag"/> modulo 32.</summary>
    // The shift count is masked to its low five bits, so -1 means bit 31 and 33 means bit 1.
    public static int ToMask(this int flag) => 1 << flag;
}
