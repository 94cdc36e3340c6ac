/// <summary>How a record's fetch ended; 0 (no member) while it has not.</summary>
public enum AssetResult
{
    SUCCESS = 1,
    FAILED = 2,
}

/// <summary>The kind of a request. Waiting records of a higher kind start first.</summary>
public enum AssetType
{
    Default = 1,
    UI = 2,
}

/// <summary>Called once when a record's fetch ends, with either result.</summary>
public delegate void AssetComplete(TovaAsset asset);

/// <summary>Called when every record of a batch has finished.</summary>
public delegate void BatchComplete(TovaBatchAsset batch);
