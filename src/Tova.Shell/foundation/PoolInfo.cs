
/// <summary>Settings of one pool as scene data fills them; nothing in the shell reads them.</summary>
using Tova.Engine.Core;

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
