namespace Platform.Ads;

/// <summary>What a load asks the network for. Ours carries nothing (no keywords, extras or
/// targeting); one is built for every load, as the network expects.</summary>
public sealed class AdRequest
{
    private AdRequest() { }

    public sealed class Builder
    {
        public AdRequest Build() => new();
    }
}
