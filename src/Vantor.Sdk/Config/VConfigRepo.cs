/*
 * Holds the last A/B reply in memory and writes each new one to the pool, so the next start begins
 * with it. The two split views are computed on first use and kept until Save replaces the reply.
 * VConfigService calls Save while holding its own lock, so code under the gate here must not call
 * back into that service.
 */
using Newtonsoft.Json.Linq;
using Vantor.Sdk.Data;

namespace Vantor.Sdk.Config;

/// <summary>The last known A/B reply, kept in the pool under "VANTOR_CONFIG_VER_2_".</summary>
public sealed class VConfigRepo
{
    public const string Config = "VANTOR_CONFIG_VER_2_";

    private readonly VDataPool pool;
    private readonly object gate = new();
    private ConfigResponse response;
    private Dictionary<string, JToken?>? testingConfigs;
    private Dictionary<string, JToken?>? nonTestConfigs;

    internal VConfigRepo(VDataPool pool)
    {
        this.pool = pool;
        response = pool.GetOrSet(Config, new ConfigResponse()) ?? new ConfigResponse();
    }

    public ConfigResponse Response
    {
        get
        {
            lock (gate)
                return response;
        }
    }

    public Dictionary<string, JToken?> Configs => Response.Configs;

    /// <summary>
    /// Returns the same dictionary until the next Save, so callers should treat it as read-only.
    /// </summary>
    public Dictionary<string, JToken?> TestingConfigs
    {
        get
        {
            lock (gate)
                return testingConfigs ??= response.TestingConfigs();
        }
    }

    public Dictionary<string, JToken?> NonTestConfigs
    {
        get
        {
            lock (gate)
                return nonTestConfigs ??= response.NonTestConfigs();
        }
    }

    public string? RunningAbTesting => Response.runningAbTesting;

    public Dictionary<string, bool> CampaignMeta => Response.CampaignMeta;

    public void Save(ConfigResponse value)
    {
        // The reply and both cached views change under one lock, so no reader can get a view of
        // the old reply after the new one is in place.
        lock (gate)
        {
            response = value;
            testingConfigs = null;
            nonTestConfigs = null;
        }

        pool.Save(Config, value);
    }
}
