using Tova.Engine.Core;

/// <summary>Settings of one pool as scene data fills them; nothing in the shell reads them.</summary>
[Serializable]
public class PoolInfo
{
    public string? poolName;
    public GameObject? prefab;
    public int poolSize;
    public bool fixedSize;

    public PoolInfo()
    {
    }
}
