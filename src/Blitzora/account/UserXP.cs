/*
 * Keeps the backend's Level and MaxEvol beside local copies that SetData lowers when they are
 * ahead but, after the first fill, leaves behind when the backend's rise.
 */
using Kelvane.Cache;

namespace Hurrah;

public sealed class UserXP : Cachable
{
    public int Level;
    public int LocalLevel = -1;
    public int MaxEvol = 1;
    public int LocalMaxEvol = 1;

    public void SetData(ApiData.User.ProfileData profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        Level = profile.Level;
        MaxEvol = profile.MaxEvol;
        if (Level < LocalLevel)
        {
            LocalLevel = Level;
        }

        if (MaxEvol < LocalMaxEvol)
        {
            LocalMaxEvol = MaxEvol;
        }

        // A negative LocalLevel means not filled yet, so both copies start equal to the backend's.
        if (LocalLevel < 0)
        {
            LocalLevel = Level;
            LocalMaxEvol = MaxEvol;
        }

        SaveInCache(true);
    }

    internal void SaveLocal() => SaveInCache();
}
