// Assembly-level settings of the shell.
[assembly: System.Reflection.AssemblyMetadata("Sorvik.Shell", "true")]
