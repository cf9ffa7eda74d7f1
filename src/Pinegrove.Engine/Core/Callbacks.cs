namespace Pinegrove.Engine;

/// <summary>A callback without arguments.</summary>
public delegate void SimpleCallback();

/// <summary>A callback with one flag.</summary>
public delegate void SimpleBoolCallback(bool value);
