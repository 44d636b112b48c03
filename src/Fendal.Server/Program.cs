/*
 * Hands the arguments to ServerProgram and exits with its code.
 */
using Fendal.Server.Hosting;

return await ServerProgram.RunAsync(args);
