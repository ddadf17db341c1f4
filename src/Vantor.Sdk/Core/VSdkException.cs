/*
 * Holds an SDK exception type and a set of execution states with the rule for starting.
 */
namespace Vantor.Sdk.Core;

public sealed class VSdkException : Exception
{
    public VSdkException(string message) : base(message)
    {
    }
}

public enum ExecState
{
    NotStarted = 0,
    Processing = 1,
    Succeed = 2,
    Failed = 3,
}

public static class ExecStates
{
    /// <summary>
    /// Failed counts as startable, so failed work can be run again.
    /// </summary>
    public static bool CanStart(ExecState state) => state is ExecState.NotStarted or ExecState.Failed;
}
