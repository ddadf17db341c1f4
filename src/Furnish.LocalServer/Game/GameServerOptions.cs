namespace Furnish.DevServer.Game;

/// <summary>Settings of the local game server.</summary>
public sealed class GameServerOptions
{
    /// <summary>Where the accounts and the signing key live; null keeps everything in memory (tests).</summary>
    public string? DataDirectory { get; init; }

    /// <summary>The clock tokens are issued and checked by; tests put a manual clock here.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    public TimeSpan AccessTokenLifetime { get; init; } = TimeSpan.FromMinutes(15);

    public TimeSpan RefreshTokenLifetime { get; init; } = TimeSpan.FromDays(30);

    /// <summary>The game's configuration file (DBM.json) the stage and general configuration are served from.</summary>
    public string? ConfigFile { get; init; }

    /// <summary>The seeded demo account; the password is a setting (FURNISH_DEMO_PASSWORD) with this default.</summary>
    public string DemoEmail { get; init; } = "demo@furnish.local";

    public string DemoPassword { get; init; } = Environment.GetEnvironmentVariable("FURNISH_DEMO_PASSWORD") is { Length: > 0 } p ? p : "furnish-demo";
}
