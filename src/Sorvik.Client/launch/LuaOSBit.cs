// Which script sets (32-bit, 64-bit) a build carries; bit flags, so a build with both has 3.
[Flags]
public enum LuaOSBit
{
    None = 0,
    Bit32 = 1,
    Bit64 = 2,
}
