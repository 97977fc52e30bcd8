/*
 * Passes the command-line arguments to Cli.Run and returns its exit code.
 */
using Forgerun.Tools;

return Cli.Run(args);
