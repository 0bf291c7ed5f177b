// What an animation does at the end of its clip.
namespace Sorvik.Engine;

public enum WrapMode { Default = 0, Once = 1, Loop = 2, PingPong = 4, ClampForever = 8 }
