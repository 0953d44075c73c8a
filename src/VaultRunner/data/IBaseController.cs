/*
 * Gives a controller a single set-up call without arguments or result.
 */
namespace VaultRunner;

public interface IBaseController
{
    void Init();
}
