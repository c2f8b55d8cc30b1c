namespace Apogee.Engine;
