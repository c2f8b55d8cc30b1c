/*
 * Passes the arguments to ArtGenCommand.Run and returns its result as exit code.
 */
using Apogee.ArtGen;

return ArtGenCommand.Run(args);
