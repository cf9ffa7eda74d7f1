/*
 * Runs LevelTool on the console writers; its result becomes the process exit code.
 */
using Pinegrove.LevelTool;

return LevelTool.Run(args, Console.Out, Console.Error);
