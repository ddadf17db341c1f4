namespace Vantor.Sdk.Host;

/// <summary>A start-up step: a frame-stepped routine run to its end before the next step starts.</summary>
public interface IVInit
{
    System.Collections.IEnumerator Init();
}

/// <summary>Called after the game-stop event.</summary>
public interface ITerminalService
{
    void OnPostStop();
}

/// <summary>Called before the game-continue event.</summary>
public interface IPioneerService
{
    void OnPreContinue();
}
