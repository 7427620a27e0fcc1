/*
 * Runs the game with the command-line arguments; its result becomes the exit code.
 */
using TwinRooms.App;

return await GameProgram.RunAsync(args);
