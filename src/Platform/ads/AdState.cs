namespace Platform.Ads;

/// <summary>Where an advert is in its cycle: loading → loaded → showing → closed (idle until the
/// next load). A failed load stays failed until it is loaded again.</summary>
public enum AdState
{
    Idle,
    Loading,
    Loaded,
    Failed,
    Showing,
}
