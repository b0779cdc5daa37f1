/*
 * Hands the arguments to Commands.Run, whose result becomes the exit code.
 */
using PantryPile.LevelTool;

return Commands.Run(args);
