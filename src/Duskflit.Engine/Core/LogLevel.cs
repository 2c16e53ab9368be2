/*
 * Sorts log lines into two levels; events that aren't faults also use Error.
 */
namespace Duskflit.Engine;

public enum LogLevel { Info, Error }
