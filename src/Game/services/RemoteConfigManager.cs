using RushCity.Platform;

namespace RushCity.Game;

/// <summary>The remote flags; each name is both the remote key and the preferences key.</summary>
public enum AD_Placeholders
{
    canShowBanner,
    useAdomobBanner,
    canShowAppOpen,
    useAdmobAppOpen,
    canShowInterstitial,
    useMenuInterstitial,
    useGameplayInterstitial,
    canShowRewarded,
    canShowRewardedInterstitial,
    canShowAdoptiveBanner,
    useAdmobAdaptive,
    hideAllAds,
    interstitialCapTime,
    canShowAppOpenOnResume,
    useNoInternetPanel,
    FlexibleNetworkCheck,
    CanShowAppOpenOnStart,
}

public enum RemoteConfigVariableType { BoolType, IntegerType, FloatType, StringType }

/// <summary>One flag; its type decides which value field the fetch and the cache touch.</summary>
[Serializable]
public sealed class RemoteConfigVariable
{
    public AD_Placeholders placeholderName = AD_Placeholders.canShowBanner;
    public RemoteConfigVariableType variableType = RemoteConfigVariableType.BoolType;
    public bool boolValue = true;
    public int integerValue;
    public float floatValue;
    public string stringValue = "";

    public RemoteConfigVariable() { }

    public RemoteConfigVariable(AD_Placeholders placeholder, bool value)
    {
        placeholderName = placeholder;
        boolValue = value;
    }
}

/// <summary>
/// Holds the remote ad flags for the run: the scene's values, then last run's cache, then what the remote
/// configuration answers, which is cached again for the next run.
/// </summary>
public sealed class RemoteConfigManager : Behaviour
{
    static readonly EngineLocal<RemoteConfigManager?> s_instanceSlot = new();
    public static ref RemoteConfigManager? Instance => ref s_instanceSlot.Ref;

    public bool isInitialized;
    public List<RemoteConfigVariable> remoteConfigVariables = new();

    public struct userAttributes { }
    public struct appAttributes { }

    readonly HashSet<AD_Placeholders> _missingReported = new();

    static LocalRemoteConfig Service => LocalRemoteConfig.Instance;

    public override void Awake() => ClaimSingleInstance(ref Instance);

    /// <summary>Runs the start sequence; the network retry calls it again while nothing has been applied.</summary>
    public override void Start()
    {
        if (!ReferenceEquals(Instance, this)) return;
        _ = StartSequence();
    }

    /// <summary>Wait before the first retry after a failed fetch from a configured source; it doubles with each
    /// further failure up to <see cref="MaxRetrySeconds"/>.</summary>
    public const double FirstRetrySeconds = 5, MaxRetrySeconds = 300;

    int _fetchFailures;
    double _nextRetryAt;

    /// <summary>How often the network check has asked for a retry (whether or not one was made).</summary>
    public int retriesAsked { get; private set; }

    /// <summary>Real time before which a retry is not made (0 when one may be made at once).</summary>
    public double nextRetryAt => _nextRetryAt;

    /// <summary>The network check's retry. Nothing to fetch from: nothing is done. A source that keeps failing is
    /// asked again only after the growing wait, however often the check calls.</summary>
    public void InitializeAfterInternet()
    {
        retriesAsked++;
        if (isInitialized) return;
        if (!Service.HasSource) return;
        if (Time.realtimeSinceStartup < _nextRetryAt) return;
        Start();
    }

    async Task StartSequence()
    {
        var service = Service;
        try
        {
            UpdateRemoteConfigVariableValues();
            if (LocalRemoteConfig.CheckForInternetConnection())
            {
                await InitializeRemoteConfigAsync();
                if (!service.IsSignedIn) await service.SignInAnonymouslyAsync();
            }
            service.FetchCompleted += ApplyRemoteConfig;
            await service.FetchConfigsAsync(new userAttributes(), new appAttributes());
            // The network retry runs this again for as long as nothing has been applied; a run whose fetch
            // came back empty-handed drops its handler, or every retry would add one for good.
            if (!isInitialized) service.FetchCompleted -= ApplyRemoteConfig;
        }
        catch (RemoteServiceException)
        {
            // The sequence ends at the step that failed; the cached flags stay and the network retry may run it again.
        }
        catch (Exception e)
        {
            Log.Error($"RemoteConfigManager: start sequence failed: {e}");
        }
    }

    ServiceTask InitializeRemoteConfigAsync() => Service.InitializeAsync();

    public void ApplyRemoteConfig(ConfigResponse configResponse)
    {
        // A failed fetch answers with whatever the service last held (or nothing): applying it would switch
        // flags off and cache that for the next run.
        if (configResponse.status != ConfigRequestStatus.Success)
        {
            // Only a source that answered badly while online waits longer each time; offline the network check
            // retries once the device is back, and with no source there is nothing to retry.
            if (!Service.HasSource || !LocalRemoteConfig.CheckForInternetConnection()) return;
            var wait = Math.Min(MaxRetrySeconds, FirstRetrySeconds * Math.Pow(2, Math.Min(_fetchFailures, 16)));
            _fetchFailures++;
            _nextRetryAt = Time.realtimeSinceStartup + wait;
            Log.Warning($"RemoteConfigManager: the fetch failed; keeping the current flags, next try in {wait:0} s");
            return;
        }
        _fetchFailures = 0;
        _nextRetryAt = 0;
        isInitialized = true;
        GetRemoteConfigValues();
        SaveRemoteConfigValues();
        Log.Info("RemoteConfigInIt");
    }

    void GetRemoteConfigValues()
    {
        var s = Service;
        foreach (var v in remoteConfigVariables)
        {
            var key = v.placeholderName.ToString();
            switch (v.variableType)
            {
                case RemoteConfigVariableType.BoolType: v.boolValue = s.GetBool(key, false); break;
                case RemoteConfigVariableType.IntegerType: v.integerValue = s.GetInt(key, 0); break;
                case RemoteConfigVariableType.FloatType: v.floatValue = s.GetFloat(key, 0f); break;
                case RemoteConfigVariableType.StringType: v.stringValue = s.GetString(key, ""); break;
            }
        }
    }

    void SaveRemoteConfigValues()
    {
        foreach (var v in remoteConfigVariables)
        {
            var key = v.placeholderName.ToString();
            switch (v.variableType)
            {
                case RemoteConfigVariableType.BoolType: Prefs.SetInt(key, v.boolValue ? 1 : 0); break;
                case RemoteConfigVariableType.IntegerType: Prefs.SetInt(key, v.integerValue); break;
                case RemoteConfigVariableType.FloatType: Prefs.SetFloat(key, v.floatValue); break;
                case RemoteConfigVariableType.StringType: Prefs.SetString(key, v.stringValue); break;
            }
        }
    }

    /// <summary>Loads the cache; each entry's current value is the default.</summary>
    public void UpdateRemoteConfigVariableValues()
    {
        foreach (var v in remoteConfigVariables)
        {
            var key = v.placeholderName.ToString();
            switch (v.variableType)
            {
                case RemoteConfigVariableType.BoolType: v.boolValue = Prefs.GetInt(key, v.boolValue ? 1 : 0) != 0; break;
                case RemoteConfigVariableType.IntegerType: v.integerValue = Prefs.GetInt(key, v.integerValue); break;
                case RemoteConfigVariableType.FloatType: v.floatValue = Prefs.GetFloat(key, v.floatValue); break;
                case RemoteConfigVariableType.StringType: v.stringValue = Prefs.GetString(key, v.stringValue); break;
            }
        }
    }

    public void SetCustomBoolPlaceholder(AD_Placeholders aD_Placeholders, bool value)
    {
        Prefs.SetInt(aD_Placeholders.ToString(), value ? 1 : 0);
        UpdateRemoteConfigVariableValues();
    }

    public bool GetRemoteConfigBoolValue(AD_Placeholders placeholder) => Find(placeholder)?.boolValue ?? false;
    public int GetRemoteConfigIntegerValue(AD_Placeholders placeholder) => Find(placeholder)?.integerValue ?? 0;
    public float GetRemoteConfigFloatValue(AD_Placeholders placeholder) => Find(placeholder)?.floatValue ?? 0f;
    public string GetRemoteConfigStringValue(AD_Placeholders placeholder) => Find(placeholder)?.stringValue ?? "";

    /// <summary>The first entry for the flag. A flag with no entry reads as off (false, 0, empty), noted once.</summary>
    RemoteConfigVariable? Find(AD_Placeholders placeholder)
    {
        foreach (var v in remoteConfigVariables)
            if (v.placeholderName == placeholder) return v;
        if (_missingReported.Add(placeholder)) Log.Warning($"RemoteConfigManager: no entry for {placeholder}; it reads as off");
        return null;
    }
}
