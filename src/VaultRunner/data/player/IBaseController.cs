namespace VaultRunner;

/// <summary>A controller started once at start-up.</summary>
public interface IBaseController
{
    void Init();
}
