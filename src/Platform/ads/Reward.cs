namespace Platform.Ads;

/// <summary>What a rewarded advert reports when it pays out.</summary>
public sealed class Reward : EventArgs
{
    public Reward(string type, double amount)
    {
        Type = type;
        Amount = amount;
    }

    public string Type { get; }
    public double Amount { get; }
}

/// <summary>Why a load failed.</summary>
public sealed class AdError : EventArgs
{
    public AdError(string message) => Message = message;

    public string Message { get; }

    public override string ToString() => Message;
}
