// Assembly-level settings of Sorvik.Engine.
[assembly: System.Runtime.CompilerServices.DisableRuntimeMarshalling]
