namespace VaultRunner.TestSupport;

/// <summary>What <see cref="WorldSteps.StepUntil"/> waited for did not happen within its frames.</summary>
public sealed class StepUntilException(string message) : Exception(message);
