// Assembly-level settings of Sorvik.Lua.
[assembly: System.Runtime.CompilerServices.DisableRuntimeMarshalling]
