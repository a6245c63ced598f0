/*
 * Severities in rising order, so a threshold is a plain comparison.
 */
namespace TubeRacer.Platform.Core;

public enum LogLevel { Debug = -1, Info, Warning, Error }
