/*
 * Forwards finished messages to a single ILogger at three levels.
 */
using Microsoft.Extensions.Logging;

namespace Garenne.Engine.Logging;

/// <summary>The runtime's log: plain information / warning / error lines.</summary>
public sealed class GameLog
{
    private readonly ILogger _logger;

    public GameLog(ILogger logger) => _logger = logger;

    public ILogger Logger => _logger;

    /// <summary>
    /// The message is passed as an argument, not as the template, so braces in it are not parsed as
    /// placeholders.
    /// </summary>
    public void Info(string message) => _logger.LogInformation("{Message}", message);
    public void Warning(string message) => _logger.LogWarning("{Message}", message);
    public void Error(string message) => _logger.LogError("{Message}", message);
}
