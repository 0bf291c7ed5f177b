// Delivery mode of the asset packs of an app-bundle build; set per build and read only by scripts.
public enum AABBuildType
{
    InstallTime = 0,
    FastFollow = 1,
}
