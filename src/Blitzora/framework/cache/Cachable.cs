using System.Reflection;
using System.Text.Json.Serialization;

namespace Kelvane.Cache;

/// <summary>
/// Base of records that persist themselves in a cache namespace under one key (by default the record type's
/// simple name). The entry refers to the live object, so whatever state it has at the next flush is written.
/// </summary>
/// <remarks>
/// The settings below are non-public so they never reach the index file nor the state copied on loading.
/// </remarks>
public abstract class Cachable
{
    protected string cacheNamespace = CacheManager.DefaultNamespace;
    protected string cacheKey;
    protected double cacheTime = (double)CacheLifeTime.Infinite;
    protected CacheContentType contentType = CacheContentType.Text;

    // Spelled so on purpose: records of the game set it by this name.
    protected bool useCryprography = true;
    protected bool canSaveInCache;

    private CacheManager? cacheManager;

    protected Cachable()
    {
        cacheKey = GetType().Name;
    }

    protected Cachable(string key)
        : this()
    {
        cacheKey = key;
    }

    protected Cachable(double cacheTime)
        : this()
    {
        this.cacheTime = cacheTime;
    }

    protected Cachable(string key, double cacheTime)
        : this(key)
    {
        this.cacheTime = cacheTime;
    }

    protected Cachable(string key, double cacheTime, string cacheNamespace)
        : this(key, cacheTime)
    {
        this.cacheNamespace = cacheNamespace;
    }

    protected Cachable(string key, double cacheTime, string cacheNamespace, bool useCryprography)
        : this(key, cacheTime, cacheNamespace)
    {
        this.useCryprography = useCryprography;
    }

    /// <summary>True once the record was loaded from or saved into the cache.</summary>
    [JsonIgnore]
    public bool CanSaveInCache => canSaveInCache;

    [JsonIgnore]
    public string CacheKey => cacheKey;

    protected CacheManager Manager => cacheManager ??= CacheManager.GetCache(cacheNamespace, useCryprography);

    public virtual void ClearCache()
    {
        canSaveInCache = false;
        Manager.ClearData(cacheKey, true);
    }

    public virtual void SetCacheExpiration(double seconds) => Manager.SetDataExpiration(cacheKey, seconds);

    public virtual bool IsCacheValid() => Manager.IsCacheValid(cacheKey);

    /// <summary>Copies the cached record's state into this object; false when there is nothing to load.</summary>
    public virtual bool LoadFromCache(CacheGetMode mode = CacheGetMode.Default)
    {
        var cached = Manager.GetData<object>(cacheKey, mode);
        if (cached == null)
        {
            return false;
        }

        if (!ReferenceEquals(cached, this))
        {
            CopyState(cached, this);
        }

        canSaveInCache = true;
        return true;
    }

    /// <summary>Stores this object under its key, once it came from the cache or when forced.</summary>
    public virtual void SaveInCache(bool force = false)
    {
        if (string.IsNullOrEmpty(cacheKey) || (!canSaveInCache && !force))
        {
            return;
        }

        Manager.SetData(cacheKey, this, cacheTime, contentType);
        canSaveInCache = true;
    }

    /// <summary>Readable public properties onto same-named writable ones, then public non-constant fields.</summary>
    private static void CopyState(object source, object target)
    {
        var sourceType = source.GetType();
        var targetType = target.GetType();
        foreach (var from in sourceType.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!from.CanRead || from.GetIndexParameters().Length > 0)
            {
                continue;
            }

            var to = targetType.GetProperty(from.Name, BindingFlags.Public | BindingFlags.Instance);
            if (to == null || !to.CanWrite || to.SetMethod?.IsPublic != true || to.GetIndexParameters().Length > 0
                || !to.PropertyType.IsAssignableFrom(from.PropertyType))
            {
                continue;
            }

            to.SetValue(target, from.GetValue(source));
        }

        foreach (var from in sourceType.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            var to = targetType.GetField(from.Name, BindingFlags.Public | BindingFlags.Instance);
            if (to == null || to.IsInitOnly || to.IsLiteral || !to.FieldType.IsAssignableFrom(from.FieldType))
            {
                continue;
            }

            to.SetValue(target, from.GetValue(source));
        }
    }
}
