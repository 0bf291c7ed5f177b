// Assembly-level settings of Sorvik.Native.
[assembly: System.Runtime.CompilerServices.DisableRuntimeMarshalling]
