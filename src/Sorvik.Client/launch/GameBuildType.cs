// How a build ships its bundles: in the package, or in the app store's asset packs.
public enum GameBuildType
{
    BuildLocal = 0,
    BuildAAB = 1,
}
