/*
 * Passes the arguments to LabCommand, whose awaited result becomes the exit code.
 */
using Deepcast.Balance;

return await LabCommand.RunAsync(args, Console.Out, Console.Error);
