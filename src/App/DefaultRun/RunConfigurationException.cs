namespace GameHost.App.DefaultRun;

/// The run could not be set up (content folder, package build, local services); the message is
/// one line for the user.
public sealed class RunConfigurationException(string message, Exception inner) : Exception(message, inner);
